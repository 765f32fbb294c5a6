/*
 * Checks how the desktop game turns raw key and mouse events into per-frame input, and how the
 * pause menu and settings page are laid out and answered. KeyPresses and ButtonEvents collect
 * events between frames so that a tap shorter than a frame is not lost. HudInput takes the
 * resulting pointer state, confirm flag and focus step in BeginFrame, sees each button in turn,
 * and finishes in EndFrame. PauseOverlay holds the open question, which Resolve raises, confirms
 * or drops.
 */
using System.Numerics;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Input;

namespace Tidehold.Desktop.Tests;

public sealed class KeyPressTests
{
    [Fact]
    public void ATapShorterThanAFrame_CountsAsPressedAndHeldForThatFrame_ThenIsGone()
    {
        var keys = new KeyPresses();
        keys.BeginFrame();
        // Note records a key event and BeginFrame forgets the earlier ones, so a frame's keys must
        // be noted after its BeginFrame.
        keys.Note(65);
        Assert.True(keys.Pressed(65));
        // Held is true when the key was noted this frame or is down now. Without the first half, a
        // quick tap would be missed by code that only asks what is held.
        Assert.True(keys.Held(65, downNow: false));
        Assert.False(keys.Held(66, downNow: false));
        keys.BeginFrame();
        Assert.False(keys.Pressed(65));
        Assert.False(keys.Held(65, downNow: false));
        Assert.True(keys.Held(65, downNow: true));
    }

    /// <summary>
    /// Zero, a negative number and a number far too large must neither throw when noted nor read as
    /// pressed later.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(100000)]
    public void OutOfRangeKeys_AreIgnored(int key)
    {
        var keys = new KeyPresses();
        keys.Note(key);
        Assert.False(keys.Pressed(key));
    }
}

public sealed class PauseMenuTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 405)]
    [InlineData(640, 360)]
    public void ThePanelWithOneMoreEntry_FitsTheWindow_AndHoldsItsEntries(float width, float height)
    {
        var layout = new HudLayout(width, height);
        // Five entries is the longest menu in these tests, with both "Return to base" and "New
        // game" on offer. A sixth entry would need this number raised to keep the check
        // meaningful.
        int entries = 5;
        var (panel, first) = PauseOverlay.Measure(layout, entries);
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.Right <= width && panel.Bottom <= height, $"{panel} in {width}x{height}");
        // The last entry is the first moved down by four pitches; Px converts the pitch to window
        // pixels at the layout's scale. If both ends lie inside the panel, so do the entries
        // between them.
        HudRect last = first.Offset(0, layout.Px(PauseOverlay.EntryPitch * (entries - 1)));
        Assert.True(first.Y > panel.Y && last.Bottom < panel.Bottom, $"entries {first}..{last} outside {panel}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    public void TheSettingsPage_FitsTheWindow_WithItsRowsAndBackInside(float width, float height)
    {
        var layout = new HudLayout(width, height);
        var (panel, first, back) = SettingsPanel.Measure(layout);
        // The row count comes from the labels, so adding a setting makes this test check the
        // taller list without an edit here.
        int rows = SettingsPanel.RowLabels.Count();
        HudRect last = first.Offset(0, layout.Px(SettingsPanel.RowPitch * (rows - 1)));
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.Right <= width && panel.Bottom <= height, $"{panel} in {width}x{height}");
        Assert.True(first.Y > panel.Y && first.X > panel.X && first.Right < panel.Right, $"rows {first} outside {panel}");
        Assert.True(last.Bottom < back.Y && back.Bottom < panel.Bottom, $"last row {last}, back {back}, panel {panel}");
    }

    [Fact]
    public void KeyboardSteps_MoveFocusThroughTheEntries_AndConfirmClicksTheFocusedOne()
    {
        var input = new HudInput();
        object resume = new(), quit = new();
        // The pointer is parked outside both buttons with nothing pressed, so focus and clicks can
        // come only from the keyboard arguments of BeginFrame.
        var pointer = new PointerState(new Vector2(-100, -100), false, false, false);
        var r1 = new HudRect(0, 0, 10, 10);
        var r2 = new HudRect(0, 20, 10, 10);
        // Frame 1: the menu opens with focus on its first entry.
        input.BeginFrame(pointer, false, 0);
        input.Focus(resume);
        input.Button(resume, r1, true, out _);
        input.Button(quit, r2, true, out _);
        input.EndFrame();
        // Frame 2: Down moves to Quit.
        input.BeginFrame(pointer, false, 1);
        input.Button(resume, r1, true, out bool c1);
        input.Button(quit, r2, true, out bool c2);
        input.EndFrame();
        Assert.False(c1 || c2);
        // Focus is tracked by the key object itself, so callers must pass the same object for a
        // button in each frame.
        Assert.Same(quit, input.Focused);
        // Frame 3: Enter clicks it.
        input.BeginFrame(pointer, true, 0);
        input.Button(resume, r1, true, out c1);
        input.Button(quit, r2, true, out c2);
        input.EndFrame();
        Assert.False(c1);
        Assert.True(c2);
    }
}

public sealed class NewGameQuestionTests
{
    [Fact]
    public void NewGame_IsAskedOnce_KeepPlayingResumes_AndOnlyStartOverStartsOver()
    {
        var pause = new PauseOverlay { Open = true };
        Assert.Equal(["Resume", "Settings", "Quit"], pause.EntryLabels);
        pause.AllowNewGame = true;
        Assert.Equal(["Resume", "Settings", "New game", "Quit"], pause.EntryLabels);

        // The first NewGame only opens the question and returns None, so the caller does nothing
        // yet. The same choice made again while the question is open is the confirmation and comes
        // back as NewGame.
        Assert.Equal(PauseChoice.None, pause.Resolve(PauseChoice.NewGame));
        Assert.True(pause.Confirming);
        Assert.Equal(["Keep playing", "Start over"], pause.EntryLabels);
        // While a question is open, "Keep playing" is the Resume choice: it closes the question
        // and also returns to the game.
        Assert.Equal(PauseChoice.Resume, pause.Resolve(PauseChoice.Resume));
        Assert.False(pause.Confirming);
        // Esc steps back from the question to the menu instead.
        pause.Resolve(PauseChoice.NewGame);
        // BackOut returns true when it has closed a question, and it leaves the menu itself in
        // place with its usual entries.
        Assert.True(pause.BackOut());
        Assert.False(pause.Confirming);
        Assert.Equal(["Resume", "Settings", "New game", "Quit"], pause.EntryLabels);

        pause.Resolve(PauseChoice.NewGame);
        Assert.Equal(PauseChoice.NewGame, pause.Resolve(PauseChoice.NewGame));
        // Closing the menu drops an unanswered question.
        pause.Resolve(PauseChoice.NewGame);
        pause.Open = false;
        Assert.False(pause.Confirming);
    }
}

public sealed class ReturnToBaseQuestionTests
{
    [Fact]
    public void ReturnToBase_IsOfferedWhereTheGameOffersIt_AskedOnce_AndKeepFightingResumes()
    {
        var pause = new PauseOverlay { Open = true, AllowNewGame = true };
        Assert.DoesNotContain("Return to base", pause.EntryLabels);
        pause.AllowReturnToBase = true;
        Assert.Equal(["Resume", "Settings", "Return to base", "New game", "Quit"], pause.EntryLabels);

        // Follows the same two steps as a new game, but with its own title and labels, so the
        // overlay must remember which question is open.
        Assert.Equal(PauseChoice.None, pause.Resolve(PauseChoice.ReturnToBase));
        Assert.Equal("Return to base?", pause.QuestionTitle);
        Assert.Equal(["Keep fighting", "Return to base"], pause.EntryLabels);
        Assert.Equal(PauseChoice.Resume, pause.Resolve(PauseChoice.Resume));
        Assert.False(pause.Confirming);

        pause.Resolve(PauseChoice.ReturnToBase);
        Assert.Equal(PauseChoice.ReturnToBase, pause.Resolve(PauseChoice.ReturnToBase));

        // Once the game no longer offers it (the arena won meanwhile), an open question about it goes too.
        pause.Resolve(PauseChoice.ReturnToBase);
        // AllowNewGame is still true here, so the question has to close because its own offer was
        // withdrawn, not because no questions are allowed.
        pause.AllowReturnToBase = false;
        Assert.False(pause.Confirming);
        Assert.Equal(["Resume", "Settings", "New game", "Quit"], pause.EntryLabels);
    }
}

public sealed class ButtonEventTests
{
    [Fact]
    public void APressAndReleaseBetweenTwoFrames_ReadsAsAClick_NotAsHeld()
    {
        var b = new ButtonEvents();
        b.Add(true);
        b.Add(false);
        // TakeFrame returns pressed, down and released. Down is the state after the last event, so
        // a full tap reads as both edges but not down; taking the frame clears the edges.
        Assert.Equal((true, false, true), b.TakeFrame());
        Assert.Equal((false, false, false), b.TakeFrame());
    }

    [Fact]
    public void AHeldButton_IsPressedOnce_DownMeanwhile_ReleasedOnce()
    {
        var b = new ButtonEvents();
        b.Add(true);
        Assert.Equal((true, true, false), b.TakeFrame());
        Assert.Equal((false, true, false), b.TakeFrame());
        // A second "down" event for a button that is already down is not a new press, so repeated
        // events cannot cause extra clicks.
        b.Add(true);
        Assert.Equal((false, true, false), b.TakeFrame());
        b.Add(false);
        Assert.Equal((false, false, true), b.TakeFrame());
    }

    [Fact]
    public void ClickingUnderAFrame_ThroughTheHud_ClicksTheButton()
    {
        var input = new HudInput();
        var b = new ButtonEvents();
        var key = new object();
        var rect = new HudRect(0, 0, 100, 40);
        // This frame puts the pointer over the button with nothing pressed, so the click below
        // starts from a settled hover.
        input.BeginFrame(new PointerState(new Vector2(50, 20), false, false, false), false, 0);
        input.Button(key, rect, true, out _);
        input.EndFrame();
        b.Add(true);
        b.Add(false);
        var (pressed, down, released) = b.TakeFrame();
        // Pressed and released arrive true together with down false. HudInput must handle the
        // press before the release within one Button call, or this short click would be lost.
        input.BeginFrame(new PointerState(new Vector2(50, 20), pressed, down, released), false, 0);
        input.Button(key, rect, true, out bool clicked);
        input.EndFrame();
        Assert.True(clicked);
    }
}
