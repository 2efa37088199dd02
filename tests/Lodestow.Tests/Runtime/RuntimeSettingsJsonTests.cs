/*
 * Checks that RuntimeSettings reads and writes alike through source-generated JSON metadata and
 * through reflection. One document is read each way, and the results are serialized again and
 * compared as text. JsonProvider's options are held to a case-insensitive reading.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using KilnEngine.Lodestow;

namespace Lodestow.Tests.Runtime;

public class RuntimeSettingsJsonTests
{
    [Fact]
    public void Settings_read_through_generated_metadata_as_by_reflection()
    {
        // The last member differs from CatalogPublicKey only in case: an exact match skips it, a
        // case-insensitive one takes it as a later duplicate.
        const string document = """{"CatalogLocations":[{"Key":"RemoteHash","InternalId":"{Cdn}/catalog_1.hash","ProviderId":"HashProvider"},{"Key":"Local"}],"CatalogPublicKey":"MFkw+/Ez=","BuildNumber":3,"catalogPublicKey":"ignored"}""";
        var byReflection = JsonSerializer.Deserialize<RuntimeSettings>(document);
        var generated = JsonSerializer.Deserialize(document, RuntimeSettingsJsonContext.Default.RuntimeSettings);
        Assert.Equal(JsonSerializer.Serialize(byReflection), JsonSerializer.Serialize(generated));
        Assert.Equal(JsonSerializer.Serialize(byReflection), JsonSerializer.Serialize(byReflection, RuntimeSettingsJsonContext.Default.RuntimeSettings));
        var caseInsensitive = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, IncludeFields = true };
        var byProvider = JsonSerializer.Deserialize<RuntimeSettings>(document, JsonProvider.s_options);
        Assert.Equal(JsonSerializer.Serialize(JsonSerializer.Deserialize<RuntimeSettings>(document, caseInsensitive)), JsonSerializer.Serialize(byProvider));
        // Equal output alone would not show that generated metadata was used, so the resolver is
        // checked too.
        Assert.IsAssignableFrom<JsonSerializerContext>(JsonProvider.s_options.GetTypeInfo(typeof(RuntimeSettings)).OriginatingResolver);
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize("""{"BuildNumber":3,}""", RuntimeSettingsJsonContext.Default.RuntimeSettings));
    }
}
