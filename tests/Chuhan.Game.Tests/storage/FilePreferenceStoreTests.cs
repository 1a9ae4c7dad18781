/*
 * Covers the preference store that keeps its values in one JSON file in a given folder, and how it
 * recovers when that file is damaged. A restart is imitated by building a second
 * FilePreferenceStore over the same folder, so what it returns must have come from disk. Damage is
 * handled at three levels: an unreadable file is set aside whole, a malformed entry is dropped
 * alone, and a well-formed but edited value is rejected by the digest check in
 * EncryptedPlayerPrefs.
 */
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

public class FilePreferenceStoreTests
{
    [Fact]
    public void Values_of_every_kind_survive_a_reopen()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        store.SetInt("i", -7);
        store.SetFloat("f", 0.125f);
        // JSON has no number literal for NaN, so this value needs a special written form to
        // survive.
        store.SetFloat("nan", float.NaN);
        store.SetString("s", "quote \" and \n newline, 車");
        store.Save();

        var again = new FilePreferenceStore(dir.Path);
        Assert.Equal(-7, again.GetInt("i"));
        Assert.Equal(0.125f, again.GetFloat("f"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal("quote \" and \n newline, 車", again.GetString("s"));
        Assert.False(again.HasKey("missing"));
        // Asking for an int under a key that holds a string gives 0, not an exception.
        Assert.Equal(0, again.GetInt("s"));
    }

    [Fact]
    public void A_write_cut_off_before_the_rename_leaves_the_previous_values()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        // No explicit Save follows, so the 4 read back later also shows that SetInt saves by
        // itself.
        using (EncryptedPlayerPrefs.UseStore(store)) EncryptedPlayerPrefs.SetInt("key_level", 4);

        // The crash: a half-written temporary file next to the real one.
        File.WriteAllText(store.FilePath + ".tmp", "{\"version\":1,\"values\":{\"key_level\":{\"int\":");

        var again = new FilePreferenceStore(dir.Path);
        using (EncryptedPlayerPrefs.UseStore(again)) Assert.Equal(4, EncryptedPlayerPrefs.GetInt("key_level", 1));
        // Opening the store clears away the leftover temporary file and does not treat it as
        // damage, so SetAsidePath stays null.
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        Assert.Null(again.SetAsidePath);
    }

    [Fact]
    public void A_count_edited_in_the_file_reads_as_its_default_after_a_restart()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        using (EncryptedPlayerPrefs.UseStore(store))
        {
            GameData.AddStatiticsWin(4);
            GameData.AddStatiticsWin(4);
            GameData.SetUnlockLevel(5);
        }
        string text = File.ReadAllText(store.FilePath);
        // Two wins were stored, so the pattern looks for 2. The braces in ${1} are needed: $199
        // would be read as a reference to group 199.
        string edited = System.Text.RegularExpressions.Regex.Replace(text,
            "(\"key_statitics_win_level_4\":\\s*\\{\\s*\"int\":\\s*)2", "${1}99");
        Assert.NotEqual(text, edited);
        File.WriteAllText(store.FilePath, edited);

        var again = new FilePreferenceStore(dir.Path);
        Assert.Null(again.SetAsidePath);
        using (EncryptedPlayerPrefs.UseStore(again))
        {
            // The raw store returns the edited 99 because the file is still well formed; only the
            // digest, made for 2, turns it into 0.
            Assert.Equal(99, again.GetInt("key_statitics_win_level_4"));
            Assert.Equal(0, GameData.GetStatiticsWin(4));
            // Values left alone still hold.
            Assert.True(GameData.IsUnlockLevel(5));
        }
    }

    [Theory]
    [InlineData("{\"int\": \"on\"}")]
    [InlineData("{\"string\": \"on\"}")]
    [InlineData("\"on\"")]
    [InlineData("{}")]
    [InlineData("{\"float\": \"abc\"}")]
    [InlineData("{\"int\": 99999999999}")]
    public void One_entry_of_the_wrong_type_reads_as_its_default_and_the_others_are_kept(string music)
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.Path);
        using (EncryptedPlayerPrefs.UseStore(store))
        {
            GameData.SetMusic(true);
            GameData.AddStatiticsWin(4);
            GameData.SetUnlockLevel(5);
        }
        string text = File.ReadAllText(store.FilePath);
        // Swaps the whole entry for the test's fragment. The pattern stops at the first closing
        // brace, so it relies on entries having no nested objects.
        string edited = System.Text.RegularExpressions.Regex.Replace(text, "(\"key_music\":\\s*)\\{[^}]*\\}", "${1}" + music);
        Assert.NotEqual(text, edited);
        File.WriteAllText(store.FilePath, edited);

        var again = new FilePreferenceStore(dir.Path);
        Assert.Null(again.SetAsidePath);
        using (EncryptedPlayerPrefs.UseStore(again))
        {
            // Music was switched on, so false here can only be the default. The row with
            // 99999999999 counts as a wrong type because it exceeds the int maximum of 2147483647.
            Assert.False(GameData.IsMusicOn());
            Assert.Equal(1, GameData.GetStatiticsWin(4));
            Assert.True(GameData.IsUnlockLevel(5));
        }
    }

    /// <summary>
    /// The rows are a file cut off in mid-entry, text that is no JSON, and valid JSON whose root is
    /// an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"key_level\":{\"int\":4},\"key_")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        string path = dir.File(FilePreferenceStore.FILE_NAME);
        File.WriteAllText(path, content);

        var store = new FilePreferenceStore(dir.Path);
        // The damaged file is moved, not copied: its content is found unchanged at SetAsidePath,
        // and the normal path is free for the next save.
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.False(File.Exists(path));
        Assert.False(store.HasKey("key_level"));
        using (EncryptedPlayerPrefs.UseStore(store))
        {
            Assert.Equal(1, EncryptedPlayerPrefs.GetInt("key_level", 1));
            // The store works again after the reset.
            EncryptedPlayerPrefs.SetInt("key_level", 2);
        }
        using (EncryptedPlayerPrefs.UseStore(new FilePreferenceStore(dir.Path)))
            Assert.Equal(2, EncryptedPlayerPrefs.GetInt("key_level", 1));
    }
}
