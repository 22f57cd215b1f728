using System.Runtime.CompilerServices;
using Game.Core;

namespace Game.Tests.Core.Cloud;

internal static class KeptAnalytics
{
    /// <summary>The tests read what each client logged; a played build keeps none of it.</summary>
    [ModuleInitializer]
    internal static void KeepSentEvents() => CloudAnalytics.KeepSentEvents = true;
}
