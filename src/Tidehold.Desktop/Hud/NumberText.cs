using System.Globalization;

namespace Tidehold.Desktop.Hud;

/// <summary>
/// The text of a number shown every frame, made again only when the number changes, so a HUD
/// counter costs no string formatting in a steady frame.
/// </summary>
public sealed class NumberText(string prefix = "", string suffix = "")
{
    private int _value;
    private string? _text;

    public string For(int value)
    {
        if (_text is null || value != _value)
        {
            _value = value;
            _text = prefix + value.ToString(CultureInfo.InvariantCulture) + suffix;
        }
        return _text;
    }
}
