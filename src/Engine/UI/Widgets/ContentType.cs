namespace Tarnvale.Engine.UI.Widgets;

/// <summary>What a text field accepts and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any text.</summary>
    Standard = 0,

    /// <summary>Any text; the platform keyboard may correct it.</summary>
    Autocorrected = 1,

    /// <summary>Digits, with a minus sign first.</summary>
    IntegerNumber = 2,

    /// <summary>Digits and one decimal point, with a minus sign first.</summary>
    DecimalNumber = 3,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric = 4,

    /// <summary>Letters, spaces and apostrophes; each word starts with a capital.</summary>
    Name = 5,

    /// <summary>The characters of an e-mail address, with one '@'.</summary>
    EmailAddress = 6,

    /// <summary>Any text, shown as asterisks.</summary>
    Password = 7,

    /// <summary>Digits, shown as asterisks.</summary>
    Pin = 8,
}

/// <summary>Whether a text field holds one line or several.</summary>
public enum LineType
{
    /// <summary>Enter submits.</summary>
    SingleLine = 0,

    /// <summary>The text wraps; Enter submits.</summary>
    MultiLineSubmit = 1,

    /// <summary>The text wraps; Enter starts a new line.</summary>
    MultiLineNewline = 2,
}
