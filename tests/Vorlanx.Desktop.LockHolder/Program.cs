using Vorlanx.Desktop;
using Vorlanx.TestSupport;

// Takes a data folder's lock as the game does, says "held", and keeps it until it is killed or its
// standard input closes. Argument: the data folder.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vorlanx.Desktop.LockHolder DATA_FOLDER");
    return 2;
}
if (!DataFolderLock.TryAcquire(args[0], out var held, out var error))
{
    Console.Error.WriteLine(error);
    return 1;
}
using (held)
{
    ChildOutput.Say(held!.IsHeld ? "held" : "unheld");
    Console.In.ReadToEnd();
}
return 0;
