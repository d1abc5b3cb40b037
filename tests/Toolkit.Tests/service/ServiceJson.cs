using System.Text.Json;

namespace Toolkit.Tests.Service;

/// <summary>Reading the service's answers in tests.</summary>
internal static class ServiceJson
{
    public static async Task<JsonElement> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }

    /// <summary>A member that holds JSON text inside a string, as the game and remote settings do.</summary>
    public static JsonElement Inner(JsonElement answer, string member)
    {
        Assert.Equal(JsonValueKind.String, answer.GetProperty(member).ValueKind);
        using var document = JsonDocument.Parse(answer.GetProperty(member).GetString()!);
        return document.RootElement.Clone();
    }
}
