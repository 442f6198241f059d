using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Game;

namespace Tessivar.Tests.Model;

/// <summary>
/// Codes a hostile or unlucky desktop could hand the importer: the JSON inside a valid code mutated
/// at random and the checksum made right again, so every mutation reaches the decoder's reading of
/// the JSON. None may throw, and none may be taken unless it is exactly what the game itself writes.
/// <para>
/// The suite runs <see cref="SuiteMutations"/> from a fixed seed; a longer run:
/// <c>TESSIVAR_FUZZ_MUTATIONS=2000000 TESSIVAR_FUZZ_SEED=7 dotnet test --filter SaveCodeFuzz</c>.
/// </para>
/// </summary>
public sealed class SaveCodeFuzzTests
{
    public const int SuiteMutations = 20_000;

    private static readonly byte[][] Snippets =
    [
        "\\ud800"u8.ToArray(), "\\udfff"u8.ToArray(), "\\ud800\\u0041"u8.ToArray(), "\\u0000"u8.ToArray(), "\\u00e9"u8.ToArray(),
        "\\\""u8.ToArray(), "\\\\"u8.ToArray(), "\\n"u8.ToArray(), "\\x"u8.ToArray(), "\\"u8.ToArray(),
        [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xC0, 0xAF], [0xFF], [0x80], [0xE4, 0xBD, 0xA0], [0xEF, 0xBB, 0xBF],
        "1e400"u8.ToArray(), "-0"u8.ToArray(), "99999999999"u8.ToArray(), "2147483648"u8.ToArray(), "-2147483649"u8.ToArray(), "1.0"u8.ToArray(), "01"u8.ToArray(),
        " "u8.ToArray(), "\t"u8.ToArray(), "\r\n"u8.ToArray(), "/**/"u8.ToArray(), "//"u8.ToArray(),
        "{}"u8.ToArray(), "[]"u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "\"\""u8.ToArray(), "{\"a\":{}}"u8.ToArray(),
        "\"game_wenming_level\":1,"u8.ToArray(), ",\"x\":0"u8.ToArray(), "["u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(),
    ];

    private static readonly byte[] Interesting = "\"\\{}[],:-0123456789.eE \u007f"u8.ToArray();

    [Fact]
    public void Thousands_of_mutated_codes_with_their_checksum_made_right_are_refused_or_taken_without_an_exception()
    {
        int mutations = int.TryParse(Environment.GetEnvironmentVariable("TESSIVAR_FUZZ_MUTATIONS"), CultureInfo.InvariantCulture, out int n) ? n : SuiteMutations;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TESSIVAR_FUZZ_SEED"), CultureInfo.InvariantCulture, out int s) ? s : 28;
        var random = new Random(seed);
        byte[][] seeds = [Json(Level12()), Json(GameSaveRules.Keys.ToDictionary(k => k, GameSaveRules.DefaultOf))];

        var escapes = new List<string>();
        var takenNotOurs = new List<string>();
        int refused = 0, taken = 0;
        for (int i = 0; i < mutations; i++)
        {
            var json = new List<byte>(seeds[random.Next(seeds.Length)]);
            for (int steps = 1 + random.Next(3); steps > 0; steps--) Mutate(json, random);
            string code = Code(json.ToArray(), random);
            try
            {
                var values = GameSaveCode.Decode(code, out string reason, out _);
                if (values == null)
                {
                    refused++;
                    Assert.NotEqual("", reason);
                    continue;
                }
                taken++;
                // Taken only when it is exactly the code the game writes for those values.
                if (GameSaveCode.Encode(values) != code.Trim().TrimStart('\uFEFF').Trim() || GameSaveRules.Check(values) != null)
                    takenNotOurs.Add(code);
            }
            catch (Exception e)
            {
                escapes.Add($"{e.GetType().Name}: {e.Message} on {code}");
            }
        }
        Assert.True(escapes.Count == 0, $"{escapes.Count} of {mutations} escaped (seed {seed}), the first: {string.Join("\n", escapes.Take(5))}");
        Assert.True(takenNotOurs.Count == 0, $"{takenNotOurs.Count} taken that the game would not write: {string.Join("\n", takenNotOurs.Take(5))}");
        Assert.Equal(mutations, refused + taken);
        Assert.True(refused > mutations * 9 / 10, $"{refused} refused of {mutations}");
    }

    private static void Mutate(List<byte> json, Random random)
    {
        int at = random.Next(json.Count + 1);
        switch (random.Next(7))
        {
            case 0 when json.Count > 0:
                at = Math.Min(at, json.Count - 1);
                json[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when json.Count > 0:
                at = Math.Min(at, json.Count - 1);
                json[at] = random.Next(2) == 0 ? (byte)random.Next(256) : Interesting[random.Next(Interesting.Length)];
                break;
            case 2:
            case 3:
                json.InsertRange(at, Snippets[random.Next(Snippets.Length)]);
                break;
            case 4 when json.Count > 0:
                at = Math.Min(at, json.Count - 1);
                json.RemoveRange(at, Math.Min(json.Count - at, 1 + random.Next(8)));
                break;
            case 5 when json.Count > 0:
                at = Math.Min(at, json.Count - 1);
                int length = Math.Min(json.Count - at, 1 + random.Next(24));
                json.InsertRange(random.Next(json.Count + 1), json.GetRange(at, length));
                break;
            default:
                // Inside a key's name: where an escape or a stray byte does the most harm.
                int quote = json.IndexOf((byte)'"', random.Next(Math.Max(1, json.Count)));
                if (quote < 0) quote = json.IndexOf((byte)'"');
                if (quote >= 0) json.InsertRange(quote + 1, Snippets[random.Next(10)]);
                break;
        }
    }

    // A code around the bytes with the checksum right; sometimes also with what a paste or an editor adds around the line.
    private static string Code(byte[] json, Random random)
    {
        string head = "TSV1." + Convert.ToBase64String(json).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string code = head + "." + Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(head)).AsSpan(0, 8));
        return random.Next(10) switch
        {
            0 => "\uFEFF" + code,
            1 => " \t" + code + "\r\n",
            _ => code,
        };
    }

    private static byte[] Json(Dictionary<string, int> values)
    {
        string code = GameSaveCode.Encode(values);
        string body = code.Split('.')[1].Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(body.PadRight((body.Length + 3) / 4 * 4, '='));
    }

    // A civilization at level 12 that the rules can produce.
    private static Dictionary<string, int> Level12() => new()
    {
        [GameConst.wenmingLevelKey] = 12, [GameConst.totalPeopleKey] = 1_234_567, [GameConst.lastTotalZiYuanKey] = 20,
        [GameConst.shuxueZiYuanKey] = 5, [GameConst.wuliZiYuanKey] = 4, [GameConst.shengwuZiYuanKey] = 0, [GameConst.nengliangKey] = 2,
        [GameConst.chengzhenLvKey] = 12, [GameConst.junshiLvKey] = 12, [GameConst.tansuoLvKey] = 10, [GameConst.diannengLvKey] = 8,
        [GameConst.guangLvKey] = 3, [GameConst.cinengLvKey] = 0, [GameConst.chaozhinengLvKey] = 0, [GameConst.henengLvKey] = 0,
        [GameConst.jiyinLvKey] = 0,
    };
}
