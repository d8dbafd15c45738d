using System.Numerics;
using Outgrow.Desktop.Audio;
using Outgrow.Desktop.Drawing;
using Outgrow.Desktop.Platform;
using Outgrow.Desktop.Rendering;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Input;
using Raylib_cs;

namespace Outgrow.Desktop.Hosting;

/// <summary>Runs the game in a resizable window, in step with the display, with real frame times.</summary>
internal static unsafe class WindowRunner
{
    public const string Title = "Outgrow";

    /// <param name="makeSession">Builds the run's game; called on a thread of its own while the window opens.</param>
    public static int Run(Options options, Func<GameSession> makeSession, TextWriter output)
    {
        // Keep raylib's chatter out of the terminal; renderer tests read the captured lines.
        RaylibLog.Install();
        // Opening the window and building the game need nothing of each other until the first frame: the game is
        // built beside the window's creation, its GL set-up and the font, and waited for only then. The font's
        // glyphs and mip chain are CPU work too.
        SessionMaker making = SessionMaker.Start(makeSession);
        Task<GameFont.Pixels?> fontPixels = Task.Run(GameFont.Prepare);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        long windowStart = StartupMark.Now();
        Raylib.InitWindow(options.Width, options.Height, Title);
        StartupMark.WindowCreated(windowStart);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: the window could not be opened; try --headless");
            fontPixels.GetAwaiter().GetResult()?.Dispose();
            making.Wait().Dispose();
            return 2;
        }
        Raylib.SetWindowMinSize(270, 320);
        // Escape opens the settings screen rather than closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Outgrow.Game.UI.SafeLinkOpener.Launcher = new Outgrow.Game.UI.ProcessLinkLauncher();
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        StartupMark.Phase("window set up");
        IAudioDevice audio = RaylibAudioDevice.OpenOrSilent(Console.Error);

        var input = new RaylibInput();
        var renderer = new SceneRenderer();
        bool wasLoading = false;
        var renderFrame = new Outgrow.Engine.Rendering.RenderFrame();
        var font = new GameFont(fontPixels.GetAwaiter().GetResult());
        StartupMark.Phase("font loaded");
        var ui = new UiDrawer(font, renderer);
        GameSession session;
        try
        {
            session = making.Wait();
        }
        catch
        {
            ui.Dispose();
            font.Dispose();
            renderer.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        StartupMark.Phase("session made");
        using GameSession owned = session;
        session.World.MakeCurrent();
        session.Report.GpuMeshes = () => renderer.GpuMeshes;
        // A run for pictures or at a given size opens as asked; a player's run reopens where the last one closed.
        bool remembers = !options.SizeGiven && options.Tour is null && options.Screenshot is null;
        if (remembers)
            Restore(WindowPlacement.Load(session.Store, options.Width, options.Height));
        AudioSystem.Install(session.World, audio);
        ScreenTour? tour = options.Tour is null ? null : new ScreenTour(options.Tour);
        bool wasFocused = true;
        var awayClock = new System.Diagnostics.Stopwatch();
        int frame = 0;
        int exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                frame++;
                if (RaylibInput.FullScreenPressed())
                    Raylib.ToggleBorderlessWindowed();
                var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                float deltaTime = options.FixedTime ? GameSession.HeadlessFrameTime : Raylib.GetFrameTime();
                if (session.Replay is not null)
                {
                    // A replay's hands, screen size and frame times are the recorded ones.
                    if (!session.PlayBackFrame(out deltaTime))
                        break;
                }
                else
                {
                    // The computer player replaces the hands; feeding both would confuse press and release.
                    if (session.Autoplayer is { } autoplayer)
                    {
                        session.World.Input.ScreenSize = screen;
                        autoplayer.Feed(session.World);
                    }
                    else
                    {
                        input.Feed(session.World.Input);
                    }
                    // The UI takes its presses before the world updates, so the joystick never sees them.
                    Outgrow.Engine.UI.UiPointer.For(session.World).Process(session.World, screen);
                }
                session.Recorder?.EndFrame(deltaTime, session.World.Input);
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                session.World.Update(deltaTime);
                StartupMark.Phase("world updated");

                // Coming back after a while away (minimised or behind other windows) is the desktop's return from
                // the background; a quick switch and back is not.
                bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
                if (!focused && wasFocused)
                    awayClock.Restart();
                if (focused && !wasFocused && awayClock.Elapsed >= GameSession.BackgroundAfter)
                    session.OnApplicationResumed();
                wasFocused = focused;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                Outgrow.Engine.Rendering.RenderRegistry.For(session.World).Collect(session.World, renderFrame);
                renderer.Render(renderFrame);
                ui.Draw(session.World, screen);
                DrawJoystick(session.World.Input.GetJoystick("Movement"));

                bool last = options.Frames is int limit && frame >= limit;
                if (last && options.Screenshot is not null && !SaveScreenshot(options.Screenshot, output))
                    exitCode = 1;
                if (tour?.Next(GameSession.HeadlessFrameTime, (int)screen.X, (int)screen.Y) is { } shot && !SaveScreenshot(shot, output))
                    exitCode = 1;
                Raylib.EndDrawing();
                StartupMark.FirstFrame();
                // Once a level has replaced the last one, what only the old level drew leaves the card.
                bool loading = Outgrow.Game.Core.GameManager.Instance?.IsLevelLoading ?? false;
                if (wasLoading && !loading)
                    renderer.ReleaseUnused(session.World);
                wasLoading = loading;
                session.World.EndFrame();
                session.Report.OnFrame(session.World, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                if (options.Levels is int levels && session.Report.LevelsEnded >= levels)
                    last = true;
                if (last)
                    break;
            }
        }
        finally
        {
            if (options.Report is not null)
                session.Report.Write(options.Report, session.World);
            session.Report.GpuMeshes = null;
            if (remembers && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen())
            {
                Vector2 at = Raylib.GetWindowPosition();
                new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y).Save(session.Store);
            }
            // GPU resources go before the window: unloading after CloseWindow crashes the process.
            ui.Dispose();
            font.Dispose();
            renderer.Dispose();
            // The world keeps a device that stays open; raylib's sounds are unloaded before its device closes.
            AudioSystem.Install(session.World, new SilentAudioDevice());
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static void Restore(WindowPlacement placement)
    {
        int monitor = Raylib.GetCurrentMonitor();
        placement = placement.OnScreen(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(placement.Width, placement.Height);
        if (placement.X is int x && placement.Y is int y)
            Raylib.SetWindowPosition(x, y);
    }

    private static void DrawJoystick(Joystick? stick)
    {
        if (stick is null || !stick.Enabled || !stick.IsDragging)
            return;
        Raylib.DrawCircleV(stick.Center, stick.RadiusPixels, new Raylib_cs.Color(255, 255, 255, 70));
        Raylib.DrawCircleV(stick.Knob, stick.RadiusPixels * 0.45f, new Raylib_cs.Color(255, 255, 255, 170));
    }

    private static bool SaveScreenshot(string path, TextWriter output)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Flush pending draws so the image holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
            output.WriteLine($"screenshot saved: {full}");
        else
            Console.Error.WriteLine($"error: could not write the screenshot to {full}");
        return ok;
    }

    /// <summary>Builds the game on a thread of its own, which ends with it (the world it made current there goes too).</summary>
    private sealed class SessionMaker
    {
        private readonly TaskCompletionSource<GameSession> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public static SessionMaker Start(Func<GameSession> make)
        {
            var maker = new SessionMaker();
            var thread = new Thread(() =>
            {
                try
                {
                    maker.done.SetResult(make());
                }
                catch (Exception e)
                {
                    maker.done.SetException(e);
                }
            })
            { IsBackground = true, Name = "game set-up" };
            thread.Start();
            return maker;
        }

        /// <summary>The built game; a failure to build it is rethrown here as it was thrown.</summary>
        public GameSession Wait() => done.Task.GetAwaiter().GetResult();
    }
}
