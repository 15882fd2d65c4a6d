using System.Text;

namespace Klono.Platform.Tests.Fuzz;

/// <summary>
/// Seeded mutation of real content files: byte flips, cuts, copies, splices from another file and
/// the tokens that break readers (anchors and aliases, open brackets, huge and non-numbers, bad
/// bytes, long runs). The same seed gives the same inputs on every machine.
/// </summary>
internal sealed class Mutator(int seed, IReadOnlyList<byte[]> corpus)
{
    private readonly Random random = new(seed);

    private static readonly string[] Tokens =
    [
        "&a ", "*a", "<<: *a", "[", "]", "{", "}", ": ", "- ", "\n", "\n  ", "\t", "#", "\"", "'", "~", "null",
        "1e39", "-1e39", "1e30", ".nan", ".inf", "-.inf", "2147483648", "-2147483649", "99999999999999999999",
        "0x", "-0", "true", "!!binary ", "!!str ", "? ", "|", ">", "%YAML 1.2\n", "---\n", "...\n",
        "prefab: ", "children:\n  - ", "components:\n  - ", "events: [{ time: 0.1, method: x }]", "/", "../",
        "\u0007", "\u0000", "\uFFFD", "Memuat…",
    ];

    private static readonly string[] Numbers =
        ["0", "-1", "1e6", "1e7", "1e30", "3.4e38", "1e-45", "65536", "2147483647", "4294967296", "100000", "0.0000001", "999999"];

    /// <summary>One mutated input: a file of the corpus with one to eight changes.</summary>
    public byte[] Next()
    {
        var data = new List<byte>(corpus[random.Next(corpus.Count)]);
        // Half the inputs carry a single change, so strict readers are also reached past their first check.
        int changes = random.Next(2) == 0 ? 1 : 1 + random.Next(8);
        for (int i = 0; i < changes; i++) Mutate(data);
        return data.ToArray();
    }

    private void Mutate(List<byte> data)
    {
        int at = data.Count == 0 ? 0 : random.Next(data.Count + 1);
        switch (random.Next(11))
        {
            case 9 or 10 when data.Count > 0:
            {
                // Keep the shape, change a number: where the bounds of designer values are tried.
                int start = data.FindIndex(Math.Min(at, data.Count - 1), b => b is >= (byte)'0' and <= (byte)'9');
                if (start < 0) break;
                int end = start;
                while (end < data.Count && (data[end] is >= (byte)'0' and <= (byte)'9' || data[end] == (byte)'.')) end++;
                data.RemoveRange(start, end - start);
                data.InsertRange(start, Encoding.UTF8.GetBytes(Numbers[random.Next(Numbers.Length)]));
                break;
            }
            case 0 when data.Count > 0:
                data[Math.Min(at, data.Count - 1)] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data.RemoveRange(Math.Min(at, data.Count - 1), Math.Min(1 + random.Next(64), data.Count - Math.Min(at, data.Count - 1)));
                break;
            case 2 when data.Count > 0:
            {
                // Copy a piece of the file somewhere else in it.
                int from = random.Next(data.Count);
                int length = Math.Min(1 + random.Next(256), data.Count - from);
                data.InsertRange(at, data.GetRange(from, length));
                break;
            }
            case 3:
            {
                var other = corpus[random.Next(corpus.Count)];
                if (other.Length == 0) break;
                int from = random.Next(other.Length);
                data.InsertRange(at, other.Skip(from).Take(1 + random.Next(512)));
                break;
            }
            case 4:
                data.Insert(at, (byte)random.Next(256));
                break;
            case 5:
                // A long run: long lines and deep brackets.
                data.InsertRange(at, Enumerable.Repeat("a[{ -:\n"[random.Next(7)] is var c ? (byte)c : (byte)'a', 1 + random.Next(4096)));
                break;
            case 6 when data.Count > 0:
            {
                // Repeat a line many times: many keys, many objects.
                int start = data.LastIndexOf((byte)'\n', Math.Max(0, Math.Min(at, data.Count - 1))) + 1;
                int end = data.IndexOf((byte)'\n', start);
                if (end < 0) break;
                var line = data.GetRange(start, end - start + 1);
                int times = 1 + random.Next(200);
                for (int k = 0; k < times; k++) data.InsertRange(start, line);
                break;
            }
            default:
                data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                break;
        }
    }
}
