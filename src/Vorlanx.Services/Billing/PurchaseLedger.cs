using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorlanx.Services.Time;

namespace Vorlanx.Services.Billing;

/// <summary>
/// The test store's durable record: one JSON object per line, appended and flushed to disk before the
/// call returns. A purchase line is written when a purchase is paid, a confirm line when the game has
/// stored what it gives. Only the line being written when the process stopped can be unfinished: it
/// lacks its line break, was never reported to anyone, and is dropped. Any other line that cannot be
/// read makes the file damaged: it is kept aside whole, and a new ledger holds every entry that could
/// be read. The file is its owner's alone (on Unix). Not thread-safe: the store serialises its calls.
/// </summary>
internal sealed class PurchaseLedger(string path, Action<string> warning)
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly List<Purchase> _purchases = new();
    private readonly Dictionary<string, Purchase> _byId = new(StringComparer.Ordinal);
    private readonly HashSet<string> _confirmed = new(StringComparer.Ordinal);

    public string FilePath { get; } = path;

    public bool IsConfirmed(string purchaseId) => _confirmed.Contains(purchaseId);

    public bool Knows(string purchaseId) => _byId.ContainsKey(purchaseId);

    /// <summary>True when this very purchase (id, product, time, receipt and signature) was recorded when it was paid.</summary>
    public bool Holds(Purchase purchase) => _byId.TryGetValue(purchase.PurchaseId, out var held) && held == purchase;

    public IReadOnlyList<PurchaseRecord> History => _purchases.Select(p => new PurchaseRecord(p, _confirmed.Contains(p.PurchaseId))).ToList();

    public IReadOnlyList<Purchase> Unconfirmed => _purchases.Where(p => !_confirmed.Contains(p.PurchaseId)).ToList();

    /// <summary>Reads the file; IO failures are thrown, damage is repaired and reported.</summary>
    public void Load()
    {
        _purchases.Clear();
        _byId.Clear();
        _confirmed.Clear();
        if (!File.Exists(FilePath)) return;
        OwnerOnlyFile.Tighten(FilePath);
        var bytes = File.ReadAllBytes(FilePath);
        var end = Array.LastIndexOf(bytes, (byte)'\n') + 1;
        if (end < bytes.Length)
        {
            using (var file = new FileStream(FilePath, FileMode.Open, FileAccess.Write, FileShare.Read))
            {
                file.SetLength(end);
                file.Flush(flushToDisk: true);
            }
            warning($"The store's ledger {FilePath} ended in an unfinished entry ({bytes.Length - end} bytes), written when the game " +
                    "stopped; nothing had been reported for it and it was dropped.");
        }

        var bad = new List<int>();
        var start = 0;
        for (var line = 1; start < end; line++)
        {
            var stop = Array.IndexOf(bytes, (byte)'\n', start);
            if (!TryApply(bytes.AsSpan(start, stop - start))) bad.Add(line);
            start = stop + 1;
        }
        if (bad.Count == 0) return;

        var kept = new StringBuilder();
        foreach (var p in _purchases)
        {
            kept.Append(PurchaseLine(p)).Append('\n');
            if (_confirmed.Contains(p.PurchaseId)) kept.Append(ConfirmLine(p.PurchaseId, DateTime.UtcNow)).Append('\n');
        }
        var aside = AtomicFile.SetAside(FilePath, DateTime.UtcNow);
        try
        {
            AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(kept.ToString()), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never leave the store without its ledger: put the damaged one back and fail this start.
            try { File.Move(aside, FilePath); }
            catch (Exception back) when (back is IOException or UnauthorizedAccessException) { }
            throw;
        }
        var lines = string.Join(", ", bad.Take(10).Select(n => n.ToString(CultureInfo.InvariantCulture))) + (bad.Count > 10 ? ", ..." : "");
        warning($"The store's ledger {FilePath} was damaged (line {lines} cannot be read). It is kept as {aside}; the new ledger holds " +
                $"the {_purchases.Count} purchases that could be read ({_confirmed.Count} of them confirmed).");
    }

    /// <summary>Records a paid purchase durably; throws when it cannot, and then nothing is recorded.</summary>
    public void AppendPurchase(Purchase purchase)
    {
        Append(PurchaseLine(purchase));
        Add(purchase);
    }

    /// <summary>Records a confirm durably; throws when it cannot, and then nothing is recorded.</summary>
    public void AppendConfirm(string purchaseId, DateTime utc)
    {
        Append(ConfirmLine(purchaseId, utc));
        _confirmed.Add(purchaseId);
    }

    private void Append(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        using var file = new FileStream(FilePath, OwnerOnlyFile.Options(FileMode.Append, FileAccess.Write, FileShare.Read));
        var before = file.Length;
        try
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // A part-written line would swallow the next one: take it back.
            try { file.SetLength(before); }
            catch (IOException) { }
            throw;
        }
    }

    private void Add(Purchase purchase)
    {
        _purchases.Add(purchase);
        _byId[purchase.PurchaseId] = purchase;
    }

    private bool TryApply(ReadOnlySpan<byte> line)
    {
        try
        {
            using var doc = JsonDocument.Parse(StrictUtf8.GetString(line));
            var root = doc.RootElement;
            var type = Text(root, "type");
            var id = Text(root, "purchaseId");
            if (string.IsNullOrEmpty(id)) return false;
            if (type == "purchase")
            {
                var product = Text(root, "productId");
                var receipt = Text(root, "receipt");
                var signature = Text(root, "signature");
                if (string.IsNullOrEmpty(product) || receipt is null || signature is null || _byId.ContainsKey(id)) return false;
                if (!DateTime.TryParseExact(Text(root, "purchasedUtc"), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var utc)
                    || utc.Kind != DateTimeKind.Utc)
                {
                    return false;
                }
                Add(new Purchase(id, product, utc, receipt, signature));
                return true;
            }
            if (type == "confirm" && _byId.ContainsKey(id))
            {
                _confirmed.Add(id);
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string PurchaseLine(Purchase p) => Line(w =>
    {
        w.WriteString("type", "purchase");
        w.WriteString("purchaseId", p.PurchaseId);
        w.WriteString("productId", p.ProductId);
        w.WriteString("purchasedUtc", p.PurchasedUtc.ToString("O", CultureInfo.InvariantCulture));
        w.WriteString("receipt", p.Receipt);
        w.WriteString("signature", p.Signature);
    });

    private static string ConfirmLine(string purchaseId, DateTime utc) => Line(w =>
    {
        w.WriteString("type", "confirm");
        w.WriteString("purchaseId", purchaseId);
        w.WriteString("confirmedUtc", utc.ToString("O", CultureInfo.InvariantCulture));
    });

    internal static string Line(Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
