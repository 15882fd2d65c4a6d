namespace Klono.Platform.Tests.Fuzz;

/// <summary>
/// The preference file's reader on seeded mutations of real files: damage is a FormatException
/// (the store sets the file aside), never another exception. The body is sealed again after each
/// mutation, so the damage gets past the checksum to the parser. KLONO_FUZZ_ROUNDS=N runs more.
/// </summary>
public class PreferenceFileFuzzTests
{
    [Fact]
    public void Damaged_preference_files_are_format_errors_only()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("KLONO_FUZZ_ROUNDS"), out int n) && n > 0 ? n : 1;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KLONO_FUZZ_SEED"), out int s) ? s : 0;
        var corpus = new[]
        {
            PreferenceFile.Encode(new Dictionary<string, object> { ["coin"] = 120, ["bgm volume"] = 0.5f, ["misi 1.1"] = 1, ["name"] = "Klono ✓" }),
            PreferenceFile.Encode(new Dictionary<string, object> { ["PecutItem"] = 1, ["misi 4.4"] = 0 }),
        }.Select(file => file[(Array.IndexOf(file, (byte)'\n') + 1)..]).ToList();
        var mutator = new Mutator(seed * 7919 + 11, corpus);

        var crashes = new List<string>();
        for (int i = 0; i < 2000 * rounds && crashes.Count < 5; i++)
        {
            var body = mutator.Next();
            try
            {
                PreferenceFile.Decode(PreferenceFile.Seal(body));
            }
            catch (FormatException)
            {
            }
            catch (Exception e)
            {
                crashes.Add($"input {i}: {Convert.ToBase64String(body)}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(crashes.Count == 0, string.Join("\n", crashes));
    }
}
