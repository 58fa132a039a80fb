using Vorlanx.Domain;

namespace Vorlanx.Store;

/// <summary>What opening a case writes: the new record, whether the drop was already owned, and the gold it paid out.</summary>
internal sealed record CaseSettlement(User Profile, bool Owned, int GoldPaid);
