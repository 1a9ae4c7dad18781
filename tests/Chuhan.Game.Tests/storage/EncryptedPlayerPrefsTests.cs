/*
 * Checks the tamper detection that EncryptedPlayerPrefs puts over a plain preference store. A
 * write leaves three entries: the value, a digest under the suffix _encryption_check, and under
 * _used_key the index of the key that went into the digest. A read recomputes the digest and
 * returns the caller's default if it differs. The tests imitate outside edits by writing to the
 * underlying store directly, which leaves the old digest in place.
 */
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

public class EncryptedPlayerPrefsTests
{
    /// <summary>
    /// Throws from Save as a full disk would, to show that SetBool turns the exception into a false
    /// result.
    /// </summary>
    private sealed class FailingStore : InMemoryPreferenceStore
    {
        public override void Save() => throw new IOException("disk full");
    }

    [Fact]
    public void Int_reads_back_and_a_value_changed_outside_reads_as_the_default()
    {
        var store = new InMemoryPreferenceStore();
        // UseStore redirects the static API until the returned scope is disposed, so each test
        // must hold the scope to its end.
        using var _ = EncryptedPlayerPrefs.UseStore(store);
        EncryptedPlayerPrefs.SetInt("key_x", 5);
        Assert.Equal(5, EncryptedPlayerPrefs.GetInt("key_x", 9));
        store.SetInt("key_x", 6);
        Assert.Equal(9, EncryptedPlayerPrefs.GetInt("key_x", 9));
    }

    [Fact]
    public void Check_entries_hold_the_keyed_digest_of_kind_and_value()
    {
        var store = new InMemoryPreferenceStore();
        using var _ = EncryptedPlayerPrefs.UseStore(store);
        EncryptedPlayerPrefs.SetInt("key_x", 42);
        // The key index is not fixed, so the test reads the stored one and rebuilds the digest
        // from that key.
        int i = store.GetInt("key_x_used_key");
        Assert.InRange(i, 0, 9);
        ProtectionSettings s = ProtectionSettings.Current;
        string expected = CryptographyHelper.Md5Hex("int_" + s.privateKey + "_" + s.keys[i] + "_42", upperCase: false);
        Assert.Equal(expected, store.GetString("key_x_encryption_check"));
        Assert.Matches("^[0-9a-f]{32}$", expected);
    }

    [Fact]
    public void Float_survives_a_change_below_a_thousandth_and_not_a_larger_one()
    {
        var store = new InMemoryPreferenceStore();
        using var _ = EncryptedPlayerPrefs.UseStore(store);
        EncryptedPlayerPrefs.SetFloat("key_f", 0.5f);
        // The digest covers the float in whole thousandths, not its exact bits: 0.5 and 0.5004
        // both give 500 and pass, while 0.502 gives 502 and fails.
        Assert.Equal("500", EncryptedPlayerPrefs.FloatText(0.5f));
        store.SetFloat("key_f", 0.5004f);
        Assert.Equal(0.5004f, EncryptedPlayerPrefs.GetFloat("key_f", -1f));
        store.SetFloat("key_f", 0.502f);
        Assert.Equal(-1f, EncryptedPlayerPrefs.GetFloat("key_f", -1f));
    }

    [Fact]
    public void Texts_bools_and_missing_checks()
    {
        var store = new InMemoryPreferenceStore();
        using var _ = EncryptedPlayerPrefs.UseStore(store);
        Assert.True(EncryptedPlayerPrefs.GetBool("key_b", true));
        Assert.True(EncryptedPlayerPrefs.SetBool("key_b", false));
        Assert.False(EncryptedPlayerPrefs.GetBool("key_b", true));

        EncryptedPlayerPrefs.SetString("key_s", "rnbakabnr/9 w");
        Assert.Equal("rnbakabnr/9 w", EncryptedPlayerPrefs.GetString("key_s"));
        store.SetString("key_s", "edited");
        Assert.Equal("dflt", EncryptedPlayerPrefs.GetString("key_s", "dflt"));

        // A stored value without its check entry reads as the default; HasKey does not consult the check.
        store.SetInt("key_raw", 3);
        Assert.True(EncryptedPlayerPrefs.HasKey("key_raw"));
        Assert.Equal(7, EncryptedPlayerPrefs.GetInt("key_raw", 7));

        // An absent text counts as empty.
        EncryptedPlayerPrefs.SetString("key_null", null);
        // Reading "" rather than "dflt" shows that null was stored as an empty text with a valid
        // check.
        Assert.Equal("", EncryptedPlayerPrefs.GetString("key_null", "dflt"));
    }

    [Fact]
    public void A_key_index_out_of_range_reads_as_the_default()
    {
        var store = new InMemoryPreferenceStore();
        using var _ = EncryptedPlayerPrefs.UseStore(store);
        EncryptedPlayerPrefs.SetInt("key_x", 5);
        // The index selects an entry of the key array, so 12 has to be caught before the lookup;
        // otherwise the read would throw instead of giving -1.
        store.SetInt("key_x_used_key", 12);
        Assert.Equal(-1, EncryptedPlayerPrefs.GetInt("key_x", -1));
    }

    [Fact]
    public void SetBool_reports_a_store_that_cannot_save()
    {
        using var _ = EncryptedPlayerPrefs.UseStore(new FailingStore());
        Assert.False(EncryptedPlayerPrefs.SetBool("key_b", true));
    }

    [Fact]
    public void Scoped_stores_do_not_leak_into_each_other()
    {
        var a = new InMemoryPreferenceStore();
        var b = new InMemoryPreferenceStore();
        using (EncryptedPlayerPrefs.UseStore(a))
        {
            EncryptedPlayerPrefs.SetInt("key_scope", 1);
            // Disposing the inner scope brings back store a, which the next line relies on.
            using (EncryptedPlayerPrefs.UseStore(b)) Assert.Equal(0, EncryptedPlayerPrefs.GetInt("key_scope", 0));
            Assert.Equal(1, EncryptedPlayerPrefs.GetInt("key_scope", 0));
        }
        Assert.False(b.HasKey("key_scope"));
    }
}
