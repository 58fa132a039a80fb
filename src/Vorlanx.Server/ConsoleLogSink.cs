using System.Collections.Concurrent;
using System.Text;
using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>
/// Mirrors debug-log lines to standard output (errors to standard error) from a thread of its own, so a
/// socket completion that logs never waits on the terminal or a pipe. Lines keep their order; the output is
/// flushed whenever no line is waiting, and everything is written out on dispose.
/// </summary>
public sealed class ConsoleLogSink : IDisposable
{
    private readonly BlockingCollection<LogEntry> _lines = new();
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

    /// <summary>Queues one line; callable from any thread.</summary>
    public void Write(LogEntry entry)
    {
        try
        {
            _lines.Add(entry);
        }
        catch (InvalidOperationException)
        {
            // disposed: the program is ending
        }
    }

    private void WriteLines()
    {
        foreach (var entry in _lines.GetConsumingEnumerable())
        {
            try
            {
                (entry.Level == LogLevel.Error ? _error : _out).WriteLine(entry.Message);
                if (_lines.Count == 0)
                {
                    _error.Flush();
                    _out.Flush();
                }
            }
            catch (IOException)
            {
                // the reader of our output has gone; keep serving
            }
        }
    }

    public void Dispose()
    {
        _lines.CompleteAdding();
        _writer.Join();
        try
        {
            _error.Flush();
            _out.Flush();
        }
        catch (IOException)
        {
        }
        _lines.Dispose();
    }
}
