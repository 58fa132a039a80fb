namespace Vorlanx.Store;

/// <summary>What a case drops, from the rarest to the gold prize of the free case.</summary>
public enum DropKind
{
    SkinT3,
    SkinT2,
    Sticker,
    SkinT1,
    Effect,
    GoldPrize,
}
