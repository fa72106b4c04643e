// Temporary stand-in until the services branch lands its formatter; delete on merge.
namespace Zelbrik.Services
{
    public static class RemainingTimeFormatter
    {
        public static string FormatRemainingTime(int totalSeconds) => $"{totalSeconds / 60 % 60:00}:{totalSeconds % 60:00}";
    }
}
