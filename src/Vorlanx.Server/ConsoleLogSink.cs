using System.Text;
using System.Threading.Channels;
using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>
/// Mirrors debug-log lines to standard output (errors to standard error) from a thread of its own, so a
/// socket completion that logs never waits on the terminal or a pipe. Lines keep their order; the output is
/// flushed whenever no line is waiting, and everything is written out on dispose.
/// </summary>
public sealed class ConsoleLogSink : IDisposable
{
    // One reader; a writer only wakes it when it is waiting, so a burst of lines costs no wake-up each.
    private readonly Channel<LogEntry> _lines = Channel.CreateUnbounded<LogEntry>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TextWriter _out;
    private readonly TextWriter _error;
    private readonly Thread _writer;

    public ConsoleLogSink(Stream? output = null, Stream? error = null)
    {
        _out = new StreamWriter(output ?? Console.OpenStandardOutput(), new UTF8Encoding(false), 64 * 1024) { AutoFlush = false };
        _error = new StreamWriter(error ?? Console.OpenStandardError(), new UTF8Encoding(false), 16 * 1024) { AutoFlush = false };
        _writer = new Thread(WriteLines) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    /// <summary>Queues one line; callable from any thread. Lines after dispose are dropped.</summary>
    public void Write(LogEntry entry) => _lines.Writer.TryWrite(entry);

    private void WriteLines()
    {
        var reader = _lines.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            try
            {
                while (reader.TryRead(out var entry))
                    (entry.Level == LogLevel.Error ? _error : _out).WriteLine(entry.Message);
                _error.Flush();
                _out.Flush();
            }
            catch (IOException)
            {
                // the reader of our output has gone; keep serving
            }
        }
    }

    public void Dispose()
    {
        _lines.Writer.TryComplete();
        _writer.Join();
        try
        {
            _error.Flush();
            _out.Flush();
        }
        catch (IOException)
        {
        }
    }
}
