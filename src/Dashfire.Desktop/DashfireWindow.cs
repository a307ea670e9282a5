/*
 * Runs the game runtime inside a MonoGame window. LoadContent builds renderers, input and audio
 * and opens the first scene. Update then feeds input, ticks the runtime and checks for faults and
 * quitting, while Draw renders world, labels, UI and statistics into an off-screen view and copies
 * it to the back buffer. Both rely on viewRect, which places the view in the window and turns the
 * pointer into view coordinates. The step is fixed, so several updates may run before one draw.
 */
using System.Diagnostics;
using Dashfire.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Dashfire.Desktop;

/// <summary>
/// The window. Each MonoGame update becomes one <see cref="GameInstance.Tick"/> of the runtime
/// with the real frame time; each draw walks the scene and renders what its components describe
/// into a 16:9 view, letterboxed in the window.
/// </summary>
public sealed class DashfireWindow : Microsoft.Xna.Framework.Game
{
    private readonly GameInstance game;
    private readonly DesktopOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly Stopwatch frameClock = new();
    private readonly List<Camera> cameras = new();
    private SpriteBatch batch = null!;
    private RenderTarget2D? view;
    /// <summary>
    /// In back buffer pixels, and always set together with view, so the two have the same size.
    /// </summary>
    private Rectangle viewRect;
    private Assets assets = null!;
    private WorldRenderer world = null!;
    private UIRenderer ui = null!;
    private DeviceInput input = null!;
    private MonoGameAudio? audio;
    private StatsOverlay stats = null!;
    /// <summary>
    /// Written by Update and reported by the next Draw; with several updates in between, only the
    /// last one's time is seen.
    /// </summary>
    private double updateMs;
    private TimeSpan? lastDrawStart;
    /// <summary>
    /// Counts finished updates, not draws.
    /// </summary>
    private int frames;
    /// <summary>
    /// Exit does not end the loop at once, so this stops further ticks and a second screenshot.
    /// </summary>
    private bool quitting;
    /// <summary>
    /// The stored fullscreen choice last acted on, which may differ from the window's real state
    /// when a switch was refused.
    /// </summary>
    private bool fullscreenApplied;

    public DashfireWindow(GameInstance game, DesktopOptions options)
    {
        this.game = game;
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        // The floor of 1 avoids a division by zero: a rate of 60 gives steps of about 16.7 ms, a
        // rate of 0 steps of one second.
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, game.Application.TargetFrameRate));
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Dashfire";
        Window.ClientSizeChanged += (_, _) => OnResize();
    }

    /// <summary>
    /// Stays 0 unless the first scene cannot be loaded or a content fault stops the game.
    /// </summary>
    public int ExitCode { get; private set; }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        assets = new Assets(GraphicsDevice, game);
        world = new WorldRenderer(assets);
        ui = new UIRenderer(assets);
        stats = new StatsOverlay(assets) { Visible = options.Stats };
        input = new DeviceInput(this, game.Input);
        audio = MonoGameAudio.TryCreate(game);
        // Set before the scene opens, so that sounds at its start find an output. Without an audio
        // device the game runs on without this service.
        if (audio is not null) game.SetService<IAudioOutput>(audio);
        try
        {
            if (options.Scene == Dashfire.Game.SceneNames.Game)
            {
                Dashfire.Game.MatchLauncher.StartOffline(game, options.Mode, options.Map, options.Bots);
                // The clock can only be replaced once the match has started, since its controller
                // is looked up in the scene.
                if (options.Seconds is { } clock && game.Scene.FindObjectOfType<Dashfire.Game.GameController>() is { } controller) controller.timer = clock;
            }
            else game.Scenes.LoadNow(options.Scene);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Scene '{options.Scene}' could not be loaded: {e.Message}");
            ExitCode = 1;
            Exit();
        }
        LayoutView();
        frameClock.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        if (quitting) return;
        // The back buffer follows the window's real size, also when a fullscreen switch was refused.
        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds;
        // A client area of zero, as when minimized, is no size to follow. This runs before the
        // input, which needs the current viewRect.
        if (client.Width > 0 && client.Height > 0 && (client.Width != pp.BackBufferWidth || client.Height != pp.BackBufferHeight)) OnResize();
        var keys = Keyboard.GetState();
        input.Update(keys, viewRect, (float)gameTime.ElapsedGameTime.TotalSeconds, IsActive);
        // The options screen and F11 both go through the stored choice, so they never disagree.
        if (input.FullscreenPressed) game.Settings.SetInt(UserPreferences.FullscreenKey, UserPreferences.Fullscreen(game.Settings) ? 0 : 1);
        if (UserPreferences.Fullscreen(game.Settings) != fullscreenApplied)
        {
            // Noted before the attempt, so a refused switch is not tried again on each update.
            fullscreenApplied = !fullscreenApplied;
            if (fullscreenApplied != graphics.IsFullScreen) ToggleFullscreen();
        }
        if (input.StatsPressed) stats.Visible = !stats.Visible;
        if (input.CopyPressed && UIInput.Of(game).Focused is { HasSelection: true } field) Sdl.CopyText(field.SelectedText);
        if (input.CutPressed && UIInput.Of(game).Focused is { HasSelection: true } cutFrom) Sdl.CopyText(cutFrom.Cut());

        var updateStarted = frameClock.Elapsed;
        // Input has been fed by now, so the tick sees this update's keys and pointer. The time
        // passed is the fixed step.
        game.Tick((float)gameTime.ElapsedGameTime.TotalSeconds);
        if (game.Log.ContentFault is { } fault)
        {
            // Broken content stops the game with its file and place instead of playing on frozen.
            Console.Error.WriteLine($"Content fault: {fault.Message}");
            ExitCode = 1;
            quitting = true;
            Exit();
            return;
        }
        audio?.Update();
        updateMs = (frameClock.Elapsed - updateStarted).TotalMilliseconds;
        frames++;
        if (game.Application.QuitRequested) { quitting = true; Exit(); }
    }

    protected override void Draw(GameTime gameTime)
    {
        var started = frameClock.Elapsed;
        // The view must exist before it can be the render target.
        if (view is null) LayoutView();
        GraphicsDevice.SetRenderTarget(view);
        var size = new System.Numerics.Vector2(view!.Width, view.Height);
        var camera = Camera.Main(game, cameras);
        // Without a camera the view still gets a plain dark background.
        GraphicsDevice.Clear(ToXna(camera?.BackgroundColor ?? new Engine.Color(0.1f, 0.1f, 0.12f)));
        // The order is the layering: world, labels in the world, UI, then statistics on top. Each
        // renderer returns its sprite count for the total.
        var sprites = world.Draw(batch, game, camera, size);
        sprites += ui.DrawWorldLabels(batch, game, camera, size);
        sprites += ui.Draw(batch, game, size);
        // Shows figures from earlier draws, as this one is recorded only at the end.
        stats.Draw(batch, size);

        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(XnaColor.Black);
        // Opaque copies the view's pixels as they are, whatever alpha drawing left in them. View
        // and viewRect match in size, so point sampling maps pixel to pixel.
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        batch.Draw(view, viewRect, XnaColor.White);
        batch.End();

        // Read after the last batch has ended, so the copy of the view is counted too.
        var metrics = GraphicsDevice.Metrics;
        // The frame is the real time from the last draw to this one, not the fixed step the game was given.
        var frameMs = lastDrawStart is { } last ? (started - last).TotalMilliseconds : 0;
        lastDrawStart = started;
        stats.Record(updateMs, (frameClock.Elapsed - started).TotalMilliseconds, frameMs, (int)metrics.DrawCount, sprites);

        // Reaching or passing the limit counts, as two updates before one draw can step from 9 to
        // 11 with a limit of 10.
        if (options.Frames > 0 && frames >= options.Frames && !quitting)
        {
            // Saves the view itself, without the black bars.
            if (options.Screenshot is { } file) Screenshot.Save(view, file);
            if (options.Stats || options.Screenshot is not null) Console.WriteLine(stats.Summary);
            quitting = true;
            Exit();
        }
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        audio?.Dispose();
        assets.Dispose();
        view?.Dispose();
        base.UnloadContent();
    }

    /// <summary>
    /// The preferred size is set first because ToggleFullScreen applies it. Entering takes the
    /// desktop's size; leaving returns to the size from the command line.
    /// </summary>
    private void ToggleFullscreen()
    {
        if (!graphics.IsFullScreen)
        {
            graphics.PreferredBackBufferWidth = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Width;
            graphics.PreferredBackBufferHeight = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height;
        }
        else
        {
            graphics.PreferredBackBufferWidth = options.Width;
            graphics.PreferredBackBufferHeight = options.Height;
        }
        graphics.ToggleFullScreen();
        LayoutView();
    }

    private void OnResize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        // Applying changes resets the device's buffers, so it is done only for a new size. The
        // layout below is refreshed either way.
        if (graphics.PreferredBackBufferWidth != b.Width || graphics.PreferredBackBufferHeight != b.Height)
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        LayoutView();
    }

    /// <summary>The largest 16:9 rectangle that fits the back buffer, centred: the game's view.</summary>
    private void LayoutView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        // A back buffer of 1280x800 gets a view of 1280x720 with bars of 40 above and below.
        viewRect = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight, 16, 9);
        // The target is rebuilt only when its size changes; the old one is disposed first, as it
        // holds GPU memory.
        if (view is null || view.Width != viewRect.Width || view.Height != viewRect.Height)
        {
            view?.Dispose();
            view = new RenderTarget2D(GraphicsDevice, viewRect.Width, viewRect.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        // The game's screen is the view, not the window; pointer positions are likewise measured
        // from the view's corner.
        game.Input.ScreenSize = new System.Numerics.Vector2(viewRect.Width, viewRect.Height);
    }

    /// <summary>
    /// Keeps alpha separate from the colour. Channels outside 0 to 1 are clamped.
    /// </summary>
    internal static XnaColor ToXna(Engine.Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    /// <summary>Premultiplied, as SpriteBatch's default blending expects.</summary>
    internal static XnaColor ToXnaPremultiplied(Engine.Color c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        // Clamping comes before the multiplication: a red of 2 at alpha 0.5 gives 0.5, not 1.
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }
}
