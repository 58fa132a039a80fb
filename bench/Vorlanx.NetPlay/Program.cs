/*
 * Passes the arguments on and exits with the code Run returns.
 */
using Vorlanx.NetPlay;

return NetPlayOptions.Run(args, BenchRun.Play);
