namespace Zelbrik.Services;

/// <summary>Screen texts by key; a missing key reads as the key itself.</summary>
public interface LocalizationService
{
    string GetValue(string key);
}
