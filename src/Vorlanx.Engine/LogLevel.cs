/*
 * Grades a log message, with values rising from Info (0) to Error (2).
 */
namespace Vorlanx.Engine;

public enum LogLevel { Info, Warning, Error }
