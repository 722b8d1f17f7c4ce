using Platform.Storage;

/// <summary>
/// The names the player gave the story's characters, kept in the save, and the texts that
/// mention them: a text names a character with a placeholder ("@@wolf@@"), replaced by the name
/// the player chose or by the character's default word.
/// </summary>
public static class NatureData
{
    public const string NAMED_ITEM_KEY = "_named.item.";

    /// <summary>The placeholders, in the order they are replaced, with the character each names and its default word.</summary>
    public static readonly IReadOnlyList<(string placeholder, string id, string defaultName)> Placeholders = new[]
    {
        ("@@elephant@@", "elephant", "ELEPHANT"),
        ("@@wolf@@", "wolf", "DOG"),
        ("@@anna@@", "anna", "GIRL"),
    };

    /// <summary>The name stored for the character, or <paramref name="defaultName"/> when none is.</summary>
    public static string GetNamedItem(string id, string defaultName)
    {
        var key = NAMED_ITEM_KEY + id;
        return Store.HasKey(key) ? Store.GetString(key, defaultName) : defaultName;
    }

    /// <summary>Stores the character's name and writes the save to disk.</summary>
    public static void SetNamedItem(string id, string setName)
    {
        Store.SetString(NAMED_ITEM_KEY + id, setName ?? "");
        Store.Save();
    }

    /// <summary>
    /// The text with every placeholder replaced, one placeholder after another over the whole
    /// text (so a name that itself holds a later placeholder is replaced again).
    /// </summary>
    public static string ProcessDynamicText(string input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        var text = input;
        foreach (var (placeholder, id, defaultName) in Placeholders)
        {
            if (!text.Contains(placeholder, StringComparison.Ordinal)) continue;
            text = text.Replace(placeholder, GetNamedItem(id, defaultName), StringComparison.Ordinal);
        }
        return text;
    }
}
