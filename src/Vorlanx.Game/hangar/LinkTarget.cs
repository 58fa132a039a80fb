using Vorlanx.Domain;
using Vorlanx.Engine;

namespace Vorlanx.Hangar;

/// <summary>The address a link button opens; a button without a usable one stays hidden.</summary>
internal sealed class LinkTarget : Behaviour
{
    public string Url { get; set; } = "";
    public bool IsSet => UrlPolicy.IsOpenable(Url);
}
