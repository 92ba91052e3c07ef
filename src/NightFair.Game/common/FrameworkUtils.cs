using System.Text;
using NightFair.Engine;
using Newtonsoft.Json;

namespace NightFair.Game.Common;

/// <summary>JSON in and out with the JSON library's default settings, plain or wrapped in Base64.</summary>
public static class FrameworkUtils
{
    const string UserIdKey = "player-uuid";
    static readonly UTF8Encoding Utf8NoBom = new(false);

    // A private serializer, so a program-wide default setting cannot change the payloads.
    static JsonSerializer NewSerializer(bool indented) => JsonSerializer.Create(new JsonSerializerSettings
    {
        Formatting = indented ? Formatting.Indented : Formatting.None,
    });

    public static string JsonSerialize(object? inputClass, bool isIntend)
    {
        var sb = new StringBuilder(256);
        using (var writer = new StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture))
            NewSerializer(isIntend).Serialize(writer, inputClass);
        return sb.ToString();
    }

    /// <summary>Base64 of the UTF-8 of the unindented JSON; "" after any error.</summary>
    public static string JsonSerializeWithBase64(object? inputClass)
    {
        try
        {
            return Convert.ToBase64String(Utf8NoBom.GetBytes(JsonSerialize(inputClass, false)));
        }
        catch
        {
            return "";
        }
    }

    /// <summary>The JSON read into a T, with U+FEFF removed at both ends; null for null JSON. A reading error passes on.</summary>
    public static T? JsonDeserialize<T>(string json) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        var text = json.Trim('\uFEFF');
        using var reader = new JsonTextReader(new StringReader(text));
        return NewSerializer(false).Deserialize(reader, typeof(T)) as T;
    }

    /// <summary>Base64, then UTF-8, then JSON; null after any error.</summary>
    public static T? JsonDeserializeWithBase64<T>(string b) where T : class
    {
        try
        {
            var bytes = Convert.FromBase64String(b.Trim('\uFEFF'));
            return JsonDeserialize<T>(Encoding.UTF8.GetString(bytes));
        }
        catch
        {
            return null;
        }
    }

    /// <summary>The persistent random user id: a platform word and 32 hex digits, made once.</summary>
    public static string GetRandomUserId()
    {
        var prefix = Device.Platform switch
        {
            DevicePlatform.IPhone => "ios",
            DevicePlatform.Android => "android",
            _ => "player",
        };
        var stored = PlayerPrefs.GetString(UserIdKey, "");
        if (!string.IsNullOrEmpty(stored))
        {
            Log.Debug(stored);
            return stored;
        }
        var id = prefix + Guid.NewGuid().ToString("N");
        PlayerPrefs.SetString(UserIdKey, id);
        PlayerPrefs.Save();
        return id;
    }
}
