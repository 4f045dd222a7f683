using KelpEngine.Frond;
using KelpEngine.Lua;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The sparkles over the sample lobby's banner, headless, on the hall started against the HTTPS
/// test server: their own form opened after the banner's, their particles drawn above the cards
/// and below the settings panel, twinkling inside the banner, and gone while a game is played.
/// The screen is the forms' reference size, so a form unit is a pixel (y downwards on the draw list).
/// </summary>
public sealed class LobbySparklesTests : LobbyHallTest
{
    // The banner's carousel, as drawn: x 340-1280, y 110-420 from the top (300-610 from the bottom).
    private static readonly Rect Banner = new(340, 110, 940, 310);

    // The settings panel's dimming cover, the first thing the panel draws.
    private static readonly Color PanelDim = new(0, 0, 0, 0.5f);

    [Fact]
    public void TheSparklesTwinkleOverTheBannerAboveItsCardsBelowTheSettingsPanelAndLeaveWithTheLobby()
    {
        StartHall(debugLog: false, pastTheGuide: true);
        StepUntil(() => SparklesReady() && Eval("return tostring(Lobby.Sparkles.Opened == true and Lobby.Banner.Opened == true)") == "true", "the sparkles' form");
        Step(60);

        int banner = int.Parse(Eval("return tostring(Lobby.Banner.Form.FormCom:GetSortingOrder())")!, System.Globalization.CultureInfo.InvariantCulture);
        int sparkles = int.Parse(Eval("return tostring(Lobby.Sparkles.Form.FormCom:GetSortingOrder())")!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(banner < sparkles && banner / 1000 == sparkles / 1000, $"banner {banner}, sparkles {sparkles}");

        // The widget loaded its effect below itself and drives both of its renderers.
        var renderers = ParticleSystemRenderer.LiveParticleRenderers.Where(r => string.Equals(r.Texture?.Name, "Sparkle", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(renderers.Count == 2, "particle renderers: " + string.Join(",", ParticleSystemRenderer.LiveParticleRenderers.Select(r => r.SceneObject.Name + ":" + r.Texture?.Name)));
        var widget = renderers[0].SceneObject.GetComponentInParent<UIParticle>()!;
        Assert.Equal(2, widget.RendererCount);
        Assert.Same(widget, renderers[1].SceneObject.GetComponentInParent<UIParticle>());
        Assert.All(renderers, r => Assert.Equal(sparkles + 1, r.SortingOrder));
        var texture = renderers[0].Texture!;

        // Over many frames: the sparkles inside the banner, every one drawn after the cards, in many sizes.
        var sizes = new HashSet<int>();
        for (int frame = 0; frame < 40; frame++)
        {
            Step();
            var drawn = Quads(texture);
            Assert.NotEmpty(drawn);
            int lastCard = LastIndex(c => c.Texture?.Name?.EndsWith("CardFrame", StringComparison.OrdinalIgnoreCase) == true);
            Assert.True(lastCard >= 0, "no card frame drawn");
            Assert.All(drawn, d => Assert.True(d.Index > lastCard, $"a sparkle at {d.Index} under the last card at {lastCard}"));
            Assert.All(drawn, d => Assert.True(Banner.Contains(d.Command.Destination.Center), "a sparkle outside the banner at " + d.Command.Destination.Center));
            foreach (var d in drawn)
            {
                sizes.Add((int)d.Command.Destination.Width);
            }
        }

        Assert.True(sizes.Count >= 5, "the sparkles keep one size: " + string.Join(",", sizes));

        // The settings panel, a form of a higher priority, covers them.
        Eval("Lobby.Settings.Open() return ''");
        StepUntil(() => Eval("return tostring(Lobby.Choices.Toggles ~= nil)") == "true", "the settings panel");
        Step(5);
        int dim = FirstIndex(c => c.Texture == null && c.Color == PanelDim);
        Assert.True(dim >= 0, "the panel's cover was not drawn");
        Assert.NotEmpty(Quads(texture));
        Assert.All(Quads(texture), d => Assert.True(d.Index < dim, $"a sparkle at {d.Index} over the panel's cover at {dim}"));
        Eval("Lobby.Choices.CloseSettings() return ''");
        Step(5);

        // A game hides them with the rest of the lobby; Escape brings them back.
        Assert.Equal("true", Eval("return tostring(Lobby.EnterGame('Wheel'))"));
        StepUntil(() => Eval("return tostring(Lobby.Games.Entered ~= nil)") == "true", "the wheel game");
        Step(5);
        Assert.Empty(Quads(texture));
        Backend.PressKey(Vireo.Core.Key.Escape);
        StepUntil(() => Eval("return tostring(Lobby.Games.Entered == nil and Lobby.Games.Loading == nil)") == "true", "the lobby again");
        StepUntil(() => Quads(texture).Count > 0, "the sparkles again");
        Assert.True(LobbyPictures.Unexpected(Errors).Count == 0, string.Join("\n", LobbyPictures.Unexpected(Errors)));
    }

    private List<(int Index, DrawCommand Command)> Quads(Texture texture)
    {
        var found = new List<(int, DrawCommand)>();
        for (int i = 0; i < Backend.LastFrame.Count; i++)
        {
            if (Backend.LastFrame[i].Kind == DrawKind.Quad && ReferenceEquals(Backend.LastFrame[i].Texture, texture))
            {
                found.Add((i, Backend.LastFrame[i]));
            }
        }

        return found;
    }

    private int FirstIndex(Func<DrawCommand, bool> test)
    {
        for (int i = 0; i < Backend.LastFrame.Count; i++)
        {
            if (test(Backend.LastFrame[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private int LastIndex(Func<DrawCommand, bool> test)
    {
        for (int i = Backend.LastFrame.Count - 1; i >= 0; i--)
        {
            if (test(Backend.LastFrame[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool SparklesReady() =>
        LuaService.IsValidate() && LuaService.GetInstance().GetLuaEnv() is { } && Eval("return tostring(Lobby ~= nil and Lobby.Sparkles ~= nil and Lobby.Banner ~= nil)") == "true";
}
