using Tessivar.Engine;

namespace Tessivar.Tests.Engine;

[Collection(GlobalState.Name)]
public sealed class PreferencesStoreTests : IDisposable
{
    private readonly EngineFixture env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_value_written_is_read_back_by_a_new_store_over_the_same_folder()
    {
        var first = new PreferencesStore(env.DataDir);
        first.SetInt("game_wenming_level", 7);
        first.SetInt("game_shuxue_zy", -3);
        Assert.Equal(5, first.GetInt("missing", 5));

        var second = new PreferencesStore(env.DataDir);
        Assert.Equal(7, second.GetInt("game_wenming_level"));
        Assert.Equal(-3, second.GetInt("game_shuxue_zy"));
        Assert.False(File.Exists(second.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"game_wenming_level\": \"seven\"}")]
    [InlineData("null")]
    public void A_file_that_cannot_be_read_is_kept_aside_reported_and_not_overwritten(string content)
    {
        string file = Path.Combine(env.DataDir, PreferencesStore.FileName);
        File.WriteAllText(file, content);
        Log.Enabled = false; // the player hears of a lost save even with the game's log off

        var store = new PreferencesStore(env.DataDir);
        Assert.Equal(0, store.GetInt("game_wenming_level"));
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Contains(env.Errors, e => e.Contains("could not be read") && e.Contains(store.QuarantinedPath!));

        store.SetInt("game_wenming_level", 2); // playing on writes a new file, the old one stays aside
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Equal(2, new PreferencesStore(env.DataDir).GetInt("game_wenming_level"));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_replace_leaves_the_old_value()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("game_wenming_level", 4);
        store.BeforeReplace = () => throw new IOException("power lost");
        Assert.Throws<IOException>(() => store.SetInt("game_wenming_level", 5));

        var after = new PreferencesStore(env.DataDir);
        Assert.Equal(4, after.GetInt("game_wenming_level"));
        Assert.Null(after.QuarantinedPath);
    }

    [Fact]
    public void The_environment_variable_points_the_default_folder_elsewhere()
    {
        string? old = Environment.GetEnvironmentVariable(PreferencesStore.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(PreferencesStore.EnvironmentVariable, env.DataDir);
            Assert.Equal(Path.GetFullPath(env.DataDir), PreferencesStore.DefaultFolder());
            Environment.SetEnvironmentVariable(PreferencesStore.EnvironmentVariable, null);
            Assert.EndsWith("Tessivar", PreferencesStore.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable(PreferencesStore.EnvironmentVariable, old);
        }
    }
}
