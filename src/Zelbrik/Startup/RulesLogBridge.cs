using System.Runtime.CompilerServices;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;

namespace Zelbrik.Startup;

/// <summary>Sends the rules' warnings to the game's log as soon as the game's code is loaded.</summary>
internal static class RulesLogBridge
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Connect() => RulesLog.Sink = Log.Warning;
}
