/*
 * Follows the cloud service address through its life in the preferences: unset, set through
 * GameData, emptied and overwritten from outside. An in-memory store replaces the real one until
 * the scope is disposed.
 */
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Engines.Cloud;

public class CloudBookSettingsTests
{
    [Fact]
    public void Base_url_comes_from_the_stored_setting_with_the_public_service_as_default()
    {
        var store = new InMemoryPreferenceStore();
        using IDisposable scope = EncryptedPlayerPrefs.UseStore(store);

        CloudBookSettings fresh = CloudBookSettings.FromPreferences();
        Assert.Equal(CloudBookSettings.DEFAULT_BASE_URL, fresh.BaseUrl);
        Assert.True(fresh.IsEnabled);
        Assert.Equal(5000, fresh.BookConnectTimeoutMs);
        Assert.Equal(9600, fresh.EngineConnectTimeoutMs);

        // The blanks around the address are trimmed by the time it is read back.
        GameData.SetCloudBookUrl(" http://127.0.0.1:8123 ");
        Assert.Equal("http://127.0.0.1:8123", CloudBookSettings.FromPreferences().BaseUrl);
        // The key is stored under its plain name, which the direct write further down relies on.
        Assert.True(store.HasKey("key_cloud_book_url"));

        // Stored empty: the client is off.
        GameData.SetCloudBookUrl("");
        Assert.False(CloudBookSettings.FromPreferences().IsEnabled);

        // Edited outside the app: back to the public service.
        store.SetString("key_cloud_book_url", "http://elsewhere.example");
        Assert.Equal(CloudBookSettings.DEFAULT_BASE_URL, CloudBookSettings.FromPreferences().BaseUrl);
    }
}
