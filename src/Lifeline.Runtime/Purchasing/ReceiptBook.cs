using System.Globalization;
using System.Text;

namespace Lifeline.Runtime;

/// <summary>A store account's record of one purchase.</summary>
public sealed record Receipt(string ProductId, string TransactionId, ProductType Type, bool Pending);

/// <summary>
/// The store account's receipts, kept in "store-receipts.txt" in the data folder: the kept receipts of bought
/// non-consumables and the purchases bought but not yet handed to the game. They belong to the account, not
/// to the progress, so wiping the preference store leaves them. Each line carries a CRC-32 check; a damaged
/// line is dropped (the file is copied aside once, with one log line) and the sound ones are kept.
/// Every change rewrites the small file through a temporary name and a rename.
/// </summary>
public sealed class ReceiptBook
{
    public const string FileName = "store-receipts.txt";
    const string Header =
        "# The simulated store account's receipts: one line a purchase, state<TAB>product<TAB>transaction<TAB>type<TAB>check.\n" +
        "# 'owned' is a kept non-consumable, 'pending' a purchase bought and not yet handed to the game.\n" +
        "# The check is the CRC-32 of the line before its last tab; a line that fails it is dropped.\n";

    /// <summary>More purchases than this bought and never handed over is no account's state but damage.</summary>
    public const int MaxPending = 100;

    readonly string? dataDir;
    readonly List<Receipt> receipts = new();
    int batching;
    bool batchDirty;
    readonly List<(string Transaction, string State)> batchAcks = new();

    ReceiptBook(string? dataDir) => this.dataDir = dataDir;

    public IReadOnlyList<Receipt> All => receipts;

    /// <summary>A book that lives in memory only.</summary>
    public static ReceiptBook InMemory() => new(null);

    /// <summary>Reads the book of <paramref name="dataDir"/>; a missing file is an empty account.</summary>
    public static ReceiptBook Open(string dataDir)
    {
        var book = new ReceiptBook(dataDir);
        var path = Path.Combine(dataDir, FileName);
        var bytes = DataFileGuard.ReadSmall(path, DataFileGuard.MaxSmallFile, out var readError);
        if (readError != null)
        {
            EngineLog.Error($"{FileName} could not be read ({readError}); the store starts with no receipts this run.");
            return book;
        }
        if (bytes == null) return book;
        int damaged = 0, firstBad = 0, lineNo = 0;
        foreach (var raw in SplitLines(bytes))
        {
            lineNo++;
            if (raw.Length == 0 || raw[0] == (byte)'#') continue;
            if (Parse(raw) is { } r) { book.receipts.RemoveAll(x => x.TransactionId == r.TransactionId); book.receipts.Add(r); }
            else { damaged++; if (firstBad == 0) firstBad = lineNo; }
        }
        int pending = book.receipts.Count(r => r.Pending);
        if (pending > MaxPending)
        {
            // Thousands of unpaid hand-overs are a planted or broken file: handing them over would pay a fortune.
            var aside = CopyAside(path);
            book.receipts.RemoveAll(r => r.Pending);
            EngineLog.Error($"{FileName} holds {pending} purchases never handed over, more than {MaxPending}: it is damaged; none is handed over, {book.receipts.Count} owned receipt(s) kept; the file was copied to {aside}.");
            book.Save();
        }
        else if (damaged > 0)
        {
            var aside = CopyAside(path);
            EngineLog.Error($"{FileName} line {firstBad}: {damaged} damaged line(s) dropped, {book.receipts.Count} sound receipt(s) kept; the file was copied to {aside}.");
            book.Save();
        }
        return book;
    }

    static string CopyAside(string path)
    {
        var aside = DataFileGuard.CopyAside(path, "damaged", out _);
        return aside != null ? Path.GetFileName(aside) : "(not copied)";
    }

    /// <summary>
    /// Changes made until the returned handle is disposed reach the file in one write (the hand-over of every
    /// purchase left from an earlier run), instead of one rewrite with a sync each.
    /// </summary>
    public IDisposable Batch()
    {
        batching++;
        return new BatchEnd(this);
    }

    sealed class BatchEnd(ReceiptBook book) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--book.batching > 0 || !book.batchDirty) return;
            book.batchDirty = false;
            book.Save();
        }
    }

    public bool Owns(string productId)
    {
        foreach (var r in receipts) if (!r.Pending && r.ProductId == productId) return true;
        return false;
    }

    public Receipt? Find(string transactionId)
    {
        foreach (var r in receipts) if (r.TransactionId == transactionId) return r;
        return null;
    }

    /// <summary>
    /// Records a purchase the player has paid for and the game has not yet taken, written before it returns. False
    /// when the file would not take it: the purchase is then not recorded at all, so the store must not charge it.
    /// </summary>
    public bool AddPending(string productId, string transactionId, ProductType type)
    {
        var receipt = new Receipt(productId, transactionId, type, Pending: true);
        receipts.Add(receipt);
        if (Save(transactionId, "pending " + productId)) return true;
        // The file still holds what it held: with the receipt gone again, memory matches it (SaveProblem says why).
        receipts.Remove(receipt);
        return false;
    }

    /// <summary>The game took the purchase: a consumable is used up, anything else keeps its receipt.</summary>
    public void Finish(string transactionId)
    {
        int i = receipts.FindIndex(r => r.TransactionId == transactionId);
        if (i < 0 || !receipts[i].Pending) return;
        var r = receipts[i];
        bool gone = r.Type == ProductType.Consumable;
        if (gone) receipts.RemoveAt(i);
        else receipts[i] = r with { Pending = false };
        Save(transactionId, (gone ? "gone " : "owned ") + r.ProductId);
    }

    bool Save(string? transactionId = null, string? state = null)
    {
        if (dataDir == null) return true;
        if (transactionId != null) WriteWitness.Will("receipt", transactionId, state!);
        if (batching > 0)
        {
            batchDirty = true;
            if (transactionId != null) batchAcks.Add((transactionId, state!));
            return true;
        }
        var sb = new StringBuilder(Header);
        Span<byte> line = stackalloc byte[1024];
        foreach (var r in receipts)
        {
            var body = $"{(r.Pending ? "pending" : "owned")}\t{r.ProductId}\t{r.TransactionId}\t{TypeName(r.Type)}";
            int n = Encoding.UTF8.GetBytes(body, line);
            n = PrefLine.AppendCheck(line, n);
            sb.Append(Encoding.UTF8.GetString(line[..n])).Append('\n');
        }
        if (DataFiles.WriteAtomic(dataDir, FileName, Encoding.UTF8.GetBytes(sb.ToString()), out var failure) is { } error)
        {
            // One line per run of failures; the book in memory stays right and is written again when it can be.
            if (SaveProblem == null) EngineLog.Error($"Store: the receipts could not be kept ({error}); they are written again as soon as possible.");
            SaveProblem = failure != null ? SaveFailure.Describe(failure) : SaveFailure.Denied;
            return false;
        }
        else
        {
            Writes++;
            if (transactionId != null) WriteWitness.Ack("receipt", transactionId, state!);
            foreach (var (tx, st) in batchAcks) WriteWitness.Ack("receipt", tx, st);
            batchAcks.Clear();
            if (SaveProblem != null)
            {
                SaveProblem = null;
                EngineLog.Write("Store: the receipts are kept again.");
            }
            return true;
        }
    }

    /// <summary>How many times this book has written its file (for tests of how a batch writes).</summary>
    internal int Writes { get; private set; }

    /// <summary>Null while the file holds every receipt; otherwise why it is behind ("the disk is full").</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Writes the book again after a failed save; the engine calls it now and then until it works.</summary>
    public void RetrySave()
    {
        if (SaveProblem != null) Save();
    }

    static Receipt? Parse(ReadOnlySpan<byte> raw)
    {
        if (!PrefLine.SplitCheck(raw, out var body, out var sound) || !sound) return null;
        var parts = Encoding.UTF8.GetString(body).Split('\t');
        if (parts.Length != 4 || !IsId(parts[1]) || !IsId(parts[2])) return null;
        if (parts[0] is not ("pending" or "owned")) return null;
        bool pending = parts[0] == "pending";
        ProductType? type = parts[3] switch
        {
            "consumable" => ProductType.Consumable,
            "non-consumable" => ProductType.NonConsumable,
            "subscription" => ProductType.Subscription,
            _ => null,
        };
        return type == null ? null : new Receipt(parts[1], parts[2], type.Value, pending);
    }

    public static string TypeName(ProductType t) => t switch
    {
        ProductType.Consumable => "consumable",
        ProductType.NonConsumable => "non-consumable",
        _ => "subscription",
    };

    /// <summary>Ids the book can keep: letters, digits and . _ - (no blanks, tabs or line breaks), at most 100.</summary>
    public static bool IsId(string s)
    {
        if (s.Length is 0 or > 100) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    static IEnumerable<byte[]> SplitLines(byte[] bytes)
    {
        int start = 0;
        for (int i = 0; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != (byte)'\n') continue;
            yield return bytes[start..i];
            start = i + 1;
        }
    }
}
