/*
 * Runs the battle session and its HUD in a hidden window, without starting a mission, and adds up
 * the bytes the host reports for its interface passes. Each language gets warm-up frames before
 * its measured ones, because first layouts may allocate. The language is static state, so it is
 * reset before and after.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Interface;

/// <summary>The front end's interface passes allocate nothing from frame to frame, in either language.</summary>
[Collection(RenderedCollection.Name)]
public sealed class FrontEndAllocationTests
{
    [Fact]
    public void A_standing_front_end_allocates_nothing_in_its_interface_passes_in_either_language()
    {
        Language.Reset();
        using var host = new WindowedHost(
            new HostSettings { ScreenWidth = 1280, ScreenHeight = 720, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel front-end allocation" }, new ManualClock());
        host.MakeCurrent();
        try
        {
            Language.Initialize(null);
            ColorTheme.Select(ColorThemeMode.Military);
            var o = host.Scene.CreateObject("Battle session");
            var session = o.AddComponent<BattleSession>();
            o.AddComponent<BattleHud>();
            // Loading is not trusted before three frames have run; 600 frames bound the wait.
            for (var i = 0; i < 600 && (i < 3 || session.Loading); i++) host.RunFrame();
            Assert.False(session.Loading);
            Assert.False(session.Playing);
            // English comes twice, so returning to a language already used is measured too.
            foreach (var language in new[] { "en", "vi", "en" })
            {
                Language.Select(language);
                // The first frames in a language make its texts' layouts once.
                for (var i = 0; i < 10; i++) host.RunFrame();
                long bytes = 0;
                for (var i = 0; i < 30; i++)
                {
                    host.RunFrame();
                    bytes += host.LastGuiAllocatedBytes;
                }
                // The sum over 30 frames must be exactly zero, so one allocation in a single frame
                // fails.
                Assert.True(bytes == 0, $"{bytes} B allocated in 30 front-end frames in {language}");
            }
        }
        finally
        {
            Language.Reset();
        }
    }
}
