using System.Xml;

namespace Taxi.Game.Online;

/// <summary>Reads the services' XML replies safely: no document type, no outside entities, bounded size.</summary>
public static class OnlineXml
{
    /// <summary>The largest reply read; anything longer counts as malformed.</summary>
    public const int MaxCharacters = 1 << 20;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxCharacters,
        IgnoreComments = true,
    };

    /// <summary>The parsed document, or null when the text is not well-formed XML (or too long).</summary>
    public static XmlDocument? TryParse(string text)
    {
        if (text.Length > MaxCharacters) return null;
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), Settings);
            doc.Load(reader);
            return doc;
        }
        catch (XmlException) { return null; }
    }
}
