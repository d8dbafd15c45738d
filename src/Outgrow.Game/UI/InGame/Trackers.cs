using System.Numerics;
using Common.FSM;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>
/// One arrow at the edge of the screen pointing at a figure outside the view. Its arithmetic runs in display
/// units with y upwards from the display area's bottom-left corner; only placing the element turns that round.
/// </summary>
public sealed class Tracker : Component
{
    /// <summary>How far past the screen's edges (as a share of it) a target still counts as in view.</summary>
    public const float ViewMargin = 0.1f;

    public Camera? mainCamera;

    /// <summary>Its size is the screen size in layout units.</summary>
    public UiElement? screenBoundRectransform;

    /// <summary>The area arrows are kept in; its bottom-left corner is the origin of arrow coordinates.</summary>
    public UiElement? displayRectTransform;
    public UiElement? rectTransform;
    public Vector3 centerAnchorPosition;
    private GameObject? centerObject;

    public GameObject? TrackingTarget { get; set; }

    /// <summary>The object the arrows radiate from; setting it records its place on the screen.</summary>
    public GameObject? CenterObject
    {
        get => centerObject;
        set
        {
            centerObject = value;
            if (value is not null && Camera is not null)
                centerAnchorPosition = GetAnchoredPosition(GetViewportPosition(value.Transform.Position));
        }
    }

    /// <summary>Screen size in layout units; the bound rectangle's when it has one.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>The display area in layout units: its offset from the screen's bottom-left, and its size.</summary>
    public Vector2 DisplayOrigin { get; set; }

    public Vector2 DisplaySize { get; set; } = new(1080, 1920);

    public Vector3 PositionOffset => rectTransform is null ? Vector3.Zero : new Vector3(rectTransform.SizeDelta.X / 2f, rectTransform.SizeDelta.Y / 2f, 0f);

    /// <summary>Where the arrow stands now (display units, y up) and its turn in degrees.</summary>
    public Vector2 Position { get; private set; }

    public float Angle { get; private set; }

    public bool Shown => GameObject.ActiveSelf;

    private Camera? Camera => mainCamera ??= (GameManager.Instance?.MainCamera as CameraController)?.Camera;

    public void OnUpdate()
    {
        if (TrackingTarget is null || centerObject is null || Camera is null)
            return;
        if (displayRectTransform is { } display && display.Rect.Size.X > 0f)
            DisplaySize = ScreenSize = display.Rect.Size;
        centerAnchorPosition = GetAnchoredPosition(GetViewportPosition(centerObject.Transform.Position));
        Vector3 v = GetViewportPosition(TrackingTarget.Transform.Position);
        Vector3 a = GetAnchoredPosition(v);
        if (!IsOutOfView(v))
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        Vector3 e = GetCloseEdgePosition(a);
        SetPosition(e, new Vector3(0, 0, GetAngle(centerAnchorPosition, e)));
    }

    public static bool IsOutOfView(Vector3 v) => v.X > 1f + ViewMargin || v.Y > 1f + ViewMargin || v.Y < -ViewMargin || v.X < -ViewMargin;

    /// <summary>The camera's viewport point; behind the camera x and y are mirrored, so the arrow shows on the side the target really is.</summary>
    public Vector3 GetViewportPosition(Vector3 worldPosition)
    {
        Vector3 v = Camera!.WorldToViewportPoint(worldPosition);
        if (v.Z < 0f)
        {
            v.X = -v.X;
            v.Y = -v.Y;
        }
        return v;
    }

    public Vector3 GetAnchoredPosition(Vector3 v)
    {
        Vector2 screen = screenBoundRectransform?.SizeDelta is { X: > 0 } s ? s : ScreenSize;
        return new Vector3((v.X * screen.X) - DisplayOrigin.X, (v.Y * screen.Y) - DisplayOrigin.Y, 0f);
    }

    /// <summary>Where the line from the target to the centre crosses the display's edge, kept wholly inside it.</summary>
    public Vector3 GetCloseEdgePosition(Vector3 targetAnchorPos)
    {
        float w = DisplaySize.X, h = DisplaySize.Y;
        var a = new Vector2(targetAnchorPos.X, targetAnchorPos.Y);
        var c = new Vector2(centerAnchorPosition.X, centerAnchorPosition.Y);
        Vector2 hit = Vector2.Zero;
        Vector2 p = Vector2.Zero;
        if (Intersection.IsLineIntersection(a, c, new Vector2(w, h), new Vector2(0, h), ref hit)
            || Intersection.IsLineIntersection(a, c, new Vector2(w, h), new Vector2(w, 0), ref hit)
            || Intersection.IsLineIntersection(a, c, new Vector2(0, 0), new Vector2(0, h), ref hit)
            || Intersection.IsLineIntersection(a, c, new Vector2(0, 0), new Vector2(w, 0), ref hit))
            p = hit;
        Vector3 o = PositionOffset;
        return new Vector3(Math.Clamp(p.X, o.X, MathF.Max(o.X, w - o.X)), Math.Clamp(p.Y, o.Y, MathF.Max(o.Y, h - o.Y)), 0f);
    }

    /// <summary>The direction from b to a as an angle (0 along +x, counter-clockwise), less 90: the turn of an arrow drawn pointing down.</summary>
    public static float GetAngle(Vector3 a, Vector3 b) => VectorUlti.GetAngleFromVector(new Vector3(a.X - b.X, 0f, a.Y - b.Y)) - 90f;

    public void SetPosition(Vector3 position, Vector3 eulerAngle)
    {
        Position = new Vector2(position.X, position.Y);
        Angle = eulerAngle.Z;
        if (rectTransform is null)
            return;
        // The element hangs from the display's bottom-left corner in a layout whose y grows downwards.
        rectTransform.AnchoredPosition = new Vector2(position.X, -position.Y);
        rectTransform.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -eulerAngle.Z * MathF.PI / 180f);
    }
}

/// <summary>The arrows of the in-level screen: one per figure of the level, made on demand and kept for the run.</summary>
public sealed class UITracker : Component
{
    public Template? tracker;
    public UITrackerAction? trackerAction;

    /// <summary>Makes a new arrow under this object; the screen builder gives the template.</summary>
    public Func<UITracker, Tracker>? makeTracker;

    protected override void Start()
    {
        if (trackerAction is not null || GameManager.Instance is not { } game)
            return;
        FSMState inGame = game.GameStateController.GetState(GameState.IN_GAME);
        trackerAction = new UITrackerAction(inGame, this);
        inGame.AddAction(trackerAction);
    }

    protected override void OnDestroy()
    {
        trackerAction?.GetOwner().RemoveAction(trackerAction);
        trackerAction = null;
    }

    public Tracker MakeTracker()
    {
        if (makeTracker is not null)
            return makeTracker(this);
        GameObject go = tracker?.Instantiate(World, Transform) ?? new GameObject(World, "Tracker", Transform);
        return go.GetComponent<Tracker>() ?? go.AddComponent(new Tracker());
    }

    /// <summary>During play: arrows for every killable figure outside the view.</summary>
    public sealed class UITrackerAction(FSMState owner, UITracker uiTracker) : FSMAction(owner)
    {
        public readonly UITracker uiTracker = uiTracker;
        public readonly List<Tracker> trackers = [];
        public int activeTrackerCount;

        public override void OnEnter()
        {
            if (GameManager.Instance?.CurrentLevelManager is not { } level)
                return;
            int n = level.characters.Length;
            activeTrackerCount = n;
            if (trackers.Count < n)
                AddMoreTrackers(n - trackers.Count);
            GameObject? center = level.player?.GameObject;
            for (int i = 0; i < n; i++)
            {
                Tracker t = trackers[i];
                t.CenterObject = center;
                t.TrackingTarget = level.characters[i]?.GameObject;
                Dress(t, level.characters[i]);
            }
        }

        public override void OnUpdate()
        {
            if (GameManager.Instance?.CurrentLevelManager is not { } level)
                return;
            Character[] characters = level.characters;
            for (int i = 0; i < activeTrackerCount && i < characters.Length; i++)
            {
                Character? c = characters[i];
                if (c is null || c.IsPlayer)
                    continue;
                Tracker t = trackers[i];
                if (!c.IsAlive || !c.CanDie)
                {
                    t.GameObject.SetActive(false);
                    continue;
                }
                t.TrackingTarget = c.GameObject;
                t.OnUpdate();
                if (t.Shown)
                    Size(t, c, level.player);
            }
        }

        public override void OnExit()
        {
            for (int i = 0; i < activeTrackerCount && i < trackers.Count; i++)
                trackers[i].GameObject.SetActive(false);
        }

        /// <summary>Makes arrows until there is one per figure; called at the countdown, so play's first frame makes none.</summary>
        public void Reserve(int figures)
        {
            if (trackers.Count < figures)
                AddMoreTrackers(figures - trackers.Count);
        }

        public void AddMoreTrackers(int amount)
        {
            for (int i = 0; i < amount; i++)
            {
                Tracker t = uiTracker.MakeTracker();
                t.GameObject.SetActive(false);
                trackers.Add(t);
            }
        }

        // The arrow wears the figure's role colour.
        private static void Dress(Tracker t, Character? c)
        {
            if (c?.DataRole is { } role && t.rectTransform is UiImage image)
                image.Color = role.Color.ToVector4();
        }

        // A figure bigger than the player gets a bigger arrow, so a threat is seen before it arrives.
        private static void Size(Tracker t, Character c, Character? player)
        {
            float ratio = player is { ScaleRatio: > 0f } p ? c.ScaleRatio / p.ScaleRatio : 1f;
            float s = Math.Clamp(ratio, 0.75f, 1.75f);
            t.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
