namespace Vorlanx.Domain;

/// <summary>The one type a preference key holds.</summary>
public enum PrefType
{
    Int,
    Float,
    String,
}
