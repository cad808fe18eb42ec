using System.Runtime.CompilerServices;
using Empire.Services;

namespace Empire.Game.Tests;

/// <summary>Adds the services' class-wide state to every fresh device of the views' tests.</summary>
internal static class ServicesReset
{
    [ModuleInitializer]
    internal static void Install() => FoundationTestEnvironment.ResetOtherState = () =>
    {
        ServiceSeams.Register();
        AnalyticsManager.ResetForTests();
        ReviewsManager.ResetForTests();
    };
}
