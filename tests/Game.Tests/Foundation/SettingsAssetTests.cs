/*
 * Compares CXSettings.Parse with System.Text.Json, which serves as the reference for reading the
 * settings asset and for writing the ad configurations held inside it. Whole settings objects are
 * compared by serializing both with the same options and matching the text, so a field that
 * differs shows up without being listed here. The last test covers input that cannot be used,
 * where Parse must return the shipped settings and log one error.
 */
using System.Text.Json;
using Game.Foundation;

namespace Game.Tests.Foundation;

public class SettingsAssetTests : GameTest
{
    // How the serializer reads the asset: its fields, comments skipped, trailing commas allowed.
    private static readonly JsonSerializerOptions SerializerOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    [Fact]
    public void TheShippedAssetReadsAsTheSerializerWouldReadIt()
    {
        var text = GameResources.LoadText(CXSettings.SETTINGS_NAME);
        Assert.NotNull(text);
        var read = CXSettings.Parse(text);
        var reference = JsonSerializer.Deserialize<CXSettings>(text, SerializerOptions)!;
        Assert.Equal(JsonSerializer.Serialize(reference, SerializerOptions), JsonSerializer.Serialize(read, SerializerOptions));
        // Matching text would not reveal that both readers missed the same field, so known content
        // is checked directly.
        Assert.Equal("MAIN", read.startDialogType);
        Assert.NotNull(read.adConfigAndroid);
    }

    [Fact]
    public void AdConfigurationsAreWrittenAsTheSerializerWritesThem()
    {
        // The angle brackets and the accented letter are characters System.Text.Json escapes by
        // default, so the comparison covers escaping as well as spacing.
        var s = CXSettings.Parse("{\"adConfigAndroid\": {\"banner\": {\"id\": \"b<1>\", \"sizes\": [1, 2.5]}, \"on\": true, \"\u00e9\": null}, \"adConfigIOS\": {}}");
        Assert.Equal(JsonSerializer.Serialize(s.adConfigAndroid, SerializerOptions), s.AndroidMaxSDKjsonConfig);
        Assert.Contains("\"sizes\":[1,2.5]", s.AndroidMaxSDKjsonConfig);
        // An empty configuration is written as "{}", while one absent from the asset gives empty
        // text.
        Assert.Equal("{}", s.IOSMaxSDKjsonConfig);
        Assert.Equal("", s.WebGLADjsonConfig);
    }

    /// <summary>
    /// Covers a wrong value type, cut-off JSON, no text, and two valid documents that are not an
    /// object: null and an array.
    /// </summary>
    [Theory]
    [InlineData("{\"splashDelay\": \"three\"}")]
    [InlineData("{\"loadingSceneName\": ")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void AnAssetThatDoesNotFitGivesTheShippedSettingsAndIsReported(string json)
    {
        var errors = new List<string>();
        void Record(Engine.Core.LogLevel level, string message)
        {
            // Log.Written is static, so other tests may log meanwhile, possibly from other
            // threads. The filter keeps only errors naming this call's source, 'test', and the
            // lock guards the list.
            if (level == Engine.Core.LogLevel.Error && message.Contains("'test'")) lock (errors) errors.Add(message);
        }
        Engine.Core.Log.Written += Record;
        CXSettings s;
        // The finally detaches the handler even when Parse throws, so it cannot outlive the test.
        try { s = CXSettings.Parse(json, "test"); }
        finally { Engine.Core.Log.Written -= Record; }
        var shipped = CXSettings.Parse(GameResources.LoadText(CXSettings.SETTINGS_NAME)!);
        Assert.Equal(JsonSerializer.Serialize(shipped, SerializerOptions), JsonSerializer.Serialize(s, SerializerOptions));
        Assert.Equal("MAIN", s.startDialogType);
        Assert.Equal("CustomLoading", s.loadingPrefab);
        lock (errors) Assert.Single(errors);
    }
}
