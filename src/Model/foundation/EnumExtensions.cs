using System.ComponentModel;
using System.Reflection;

namespace Empire.Foundation;

public static class EnumExtensions
{
    /// <summary>
    /// The description text of the enumeration member with this value; null when the value is
    /// not an enumeration value, matches no member, or the member has no description.
    /// </summary>
    public static string? GetDescription(this Enum? value) => GetDescription((object?)value);

    public static string? GetDescription(object? value)
    {
        if (value is not Enum e) return null;
        var type = e.GetType();
        var name = Enum.GetName(type, e);
        if (name == null) return null;
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Static);
        return field?.GetCustomAttribute<DescriptionAttribute>()?.Description;
    }
}
