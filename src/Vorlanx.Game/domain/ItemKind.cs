namespace Vorlanx.Domain;

/// <summary>What an item id selects, by its range.</summary>
public enum ItemKind
{
    /// <summary>0–999: battle effect id − 1; 0 is no effect.</summary>
    Effect,

    /// <summary>1000–1999: tier-1 tank skin, the commonest.</summary>
    SkinT1,

    /// <summary>2000–2999: sticker.</summary>
    Sticker,

    /// <summary>3000–3999: tier-2 tank skin.</summary>
    SkinT2,

    /// <summary>4000–4999: tier-3 tank skin, the rarest.</summary>
    SkinT3,
}
