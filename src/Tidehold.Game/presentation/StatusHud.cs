using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// What the player must read at a glance, built from the HUD's plain widgets: a health bar over the character (away
/// from the base) that shows the damage taken and, while the character is down, the time until it is up again; a red
/// edge round the screen when a hit lands; the rule of the fight, shown as an arena starts until the first arena is
/// won; a "+1" over the water where an enemy went in; and one-line notices, such as a fall into the sea, which gets a
/// short fade instead of a cut. It keeps no game state: it reads the character, the arena counter and the game manager.
/// </summary>
public sealed class StatusHud : Component, IFrameStep, ILateStep
{
    /// <summary>The bar's object (back, trail and fill); placed over the character's head each frame.</summary>
    public SceneObject? healthBar;
    /// <summary>The fill; its x scale is the share shown.</summary>
    public Transform? healthFill;
    public Image? healthFillImage;
    /// <summary>The damage just taken, shrinking to the fill a moment after the hit.</summary>
    public Transform? healthTrail;
    /// <summary>"Getting up" while the character is down.</summary>
    public TextLabel? healthCaption;
    public Color healthColor = Color.FromBytes(90, 210, 90);
    public Color lowHealthColor = Color.FromBytes(235, 70, 60);
    public Color gettingUpColor = Color.FromBytes(140, 190, 255);
    /// <summary>Metres above the character's feet the bar hangs (over a carried stack it shows through on the HUD).</summary>
    public float headHeight = 2.3f;
    /// <summary>The red edges round the screen; their alpha is the flash.</summary>
    public Image[] hurtEdges = [];
    /// <summary>Reference pixels: how deep the edges reach into the screen.</summary>
    public float hurtEdgeDepth = 34f;
    public float hurtAlpha = 0.55f;
    /// <summary>Seconds the red edge takes to fade.</summary>
    public float hurtSeconds = 0.45f;
    public TextLabel? ruleHint;
    /// <summary>Seconds the rule stays up, unless the first kill comes sooner.</summary>
    public float ruleHintSeconds = 10f;
    public TextLabel? notice;
    /// <summary>The dark the screen fades to while a fallen character is carried back: a HUD box over the whole
    /// screen, drawn before the notice so its line stays readable.</summary>
    public Image? dim;
    /// <summary>A world label template ("+1") popped where an enemy went into the water.</summary>
    public TextLabel? killPopup;

    /// <summary>The rule of the fight, and the lines of a fall into the sea.</summary>
    public const string RuleText = "Knock them into the sea!";
    public const string FellWithLoad = "Into the sea! Your load lies ashore";
    public const string FellEmpty = "Into the sea! Back ashore";

    private const float _trailHold = 0.35f, _trailSpeed = 1.6f, _fadeSeconds = 0.45f, _darkAlpha = 0.85f;
    private float _shown = -1f, _trail, _trailTimer, _hurt;
    private int _lastHealth = int.MinValue;
    private float _hintTimer;
    private bool _hintDecided;
    private double _noticeUntil;

    /// <summary>The rule is taught until the player has won an arena: each win raises the arena level from 1.</summary>
    public static bool WantsRuleHint(int arenaLevel) => arenaLevel <= 1;

    protected override void OnFirstRun()
    {
        if (ruleHint != null) ruleHint.SceneObject.SetActive(false);
        if (notice != null) notice.SceneObject.SetActive(false);
        if (healthBar != null) healthBar.SetActive(false);
        SetHurt(0f);
        if (dim != null) dim.Alpha = 0f;
    }

    public void OnFrame()
    {
        float dt = Time.DeltaTime;
        var player = Player.instance;
        UpdateHealth(player, dt);
        if (_hurt > 0f) SetHurt(MathF.Max(0f, _hurt - Time.UnscaledDeltaTime / MathF.Max(0.01f, hurtSeconds)));
        UpdateHint(player, dt);
        if (notice != null && notice.SceneObject.ActiveSelf && Time.TimeSinceStart >= _noticeUntil) notice.SceneObject.SetActive(false);
    }

    public void OnLateFrame() => PlaceBar(Player.instance);

    /// <summary>Shows <paramref name="text"/> on the notice line for <paramref name="seconds"/>.</summary>
    public void ShowNotice(string text, float seconds)
    {
        if (notice == null) return;
        notice.Text = text;
        notice.SceneObject.SetActive(true);
        _noticeUntil = Time.TimeSinceStart + seconds;
    }

    /// <summary>The character fell into the sea and comes back ashore after <paramref name="seconds"/>: the line says
    /// what happened, and the screen fades out before the character is moved and in again after.</summary>
    public void FellIntoSea(bool lostLoad, float seconds)
    {
        ShowNotice(lostLoad ? FellWithLoad : FellEmpty, seconds + 1.6f);
        if (dim != null) StartRoutine(FadeAround(seconds));
    }

    private IEnumerator<Wait> FadeAround(float seconds)
    {
        // The splash shows first; the dark is deepest when the character is put back.
        yield return Wait.ForSeconds(MathF.Max(0f, seconds - _fadeSeconds));
        if (dim == null) yield break;
        dim.DoFade(_darkAlpha, _fadeSeconds);
        yield return Wait.ForSeconds(_fadeSeconds + 0.1f);
        if (dim != null) dim.DoFade(0f, _fadeSeconds);
    }

    /// <summary>A "+1" rising and fading over the place an enemy went into the water.</summary>
    public void ShowKill(Vector3 at)
    {
        if (killPopup == null) return;
        var popup = Engine.Instantiate(killPopup, at + new Vector3(0f, 0.8f, 0f), Quaternion.Identity);
        popup.Transform.DoMove(at + new Vector3(0f, 2.4f, 0f), 0.9f).SetEase(Ease.OutQuad);
        popup.DoFade(0f, 0.9f).SetEase(Ease.InQuad);
        // Gone as its fade ends, with no callback made for it.
        Engine.Destroy(popup.SceneObject, 0.9f);
    }

    private void UpdateHealth(Player? player, float dt)
    {
        if (player == null || player.maxHealth <= 0)
        {
            _lastHealth = int.MinValue;
            return;
        }
        int health = player.currentHealth;
        if (_lastHealth != int.MinValue && health < _lastHealth)
        {
            SetHurt(1f);
            _trailTimer = _trailHold;
        }
        _lastHealth = health;

        float share;
        bool gettingUp = player.isDown;
        if (gettingUp)
        {
            float total = player.getUpTime + MathF.Max(0f, player.getUpDuration);
            float elapsed = player.isRagdolled ? player.getUpTimer : player.getUpTime + player.animTimer;
            share = total > 0f ? Mathx.Clamp01(elapsed / total) : 1f;
            _trail = 0f;
        }
        else
        {
            share = Mathx.Clamp01(health / (float)player.maxHealth);
            if (_trailTimer > 0f) _trailTimer -= dt;
            else _trail = MathF.Max(share, _trail - _trailSpeed * dt);
            if (_trail < share) _trail = share;
        }
        if (share != _shown)
        {
            _shown = share;
            if (healthFill != null) healthFill.LocalScale = new Vector3(share, 1f, 1f);
        }
        if (healthTrail != null) healthTrail.LocalScale = new Vector3(_trail, 1f, 1f);
        if (healthFillImage != null) healthFillImage.Color = gettingUp ? gettingUpColor : share <= 0.34f ? lowHealthColor : healthColor;
        if (healthCaption != null && healthCaption.SceneObject.ActiveSelf != gettingUp) healthCaption.SceneObject.SetActive(gettingUp);
    }

    private void UpdateHint(Player? player, float dt)
    {
        if (ruleHint == null) return;
        var gm = GameManager.instance;
        var counter = gm != null ? gm.enemyCounter : null;
        if (!_hintDecided)
        {
            // Decided once the character is ashore in an arena.
            if (gm == null || counter == null || player == null || !player.SceneObject.ActiveInHierarchy) return;
            var boat = Engine.FindFirst<Boat>();
            if (boat != null && boat.IsTravelling) return;
            _hintDecided = true;
            if (!WantsRuleHint(gm.arenaLevel)) return;
            ruleHint.Text = RuleText;
            ruleHint.SceneObject.SetActive(true);
            _hintTimer = ruleHintSeconds;
            return;
        }
        if (!ruleHint.SceneObject.ActiveSelf) return;
        _hintTimer -= dt;
        if (_hintTimer <= 0f || (counter != null && counter.killedEnemyCounter > 0f)) ruleHint.SceneObject.SetActive(false);
    }

    private void SetHurt(float share)
    {
        _hurt = share;
        float alpha = hurtAlpha * share * share;
        for (int i = 0; i < hurtEdges.Length; i++)
            if (hurtEdges[i] != null) hurtEdges[i].Alpha = alpha;
    }

    /// <summary>The bar over the character's head on the screen, and the red edges along the screen's sides.</summary>
    private void PlaceBar(Player? player)
    {
        var canvas = Drawables.Of(Engine).CanvasSize;
        if (_hurt > 0f) PlaceEdges(canvas);
        if (dim != null && dim.Alpha > 0f) Edge(dim, canvas / 2f, canvas);
        if (healthBar == null) return;
        bool wanted = player != null && player.SceneObject.ActiveInHierarchy && Engine.Scenes.ActiveSceneName != GameScenes.Main
            && player.Transform.ChildCount > 0 && player.Transform.GetChild(0).SceneObject.ActiveSelf;
        var brain = wanted ? CameraBrain.Main(Engine) : null;
        Vector2 at = default;
        if (brain != null)
        {
            var hips = player!.isRagdolled && player.ragdoll != null ? player.ragdoll.Hips : null;
            var head = hips != null ? hips.Position + new Vector3(0f, headHeight - 1f, 0f) : player.Transform.Position + new Vector3(0f, headHeight, 0f);
            wanted = WorldToCanvas(brain.Pose, canvas, head, out at);
        }
        if (healthBar.ActiveSelf != wanted) healthBar.SetActive(wanted);
        if (wanted) healthBar.Transform.Position = new Vector3(at, 0f);
    }

    private void PlaceEdges(Vector2 canvas)
    {
        if (hurtEdges.Length < 4) return;
        float d = hurtEdgeDepth;
        Edge(hurtEdges[0], new Vector2(canvas.X / 2f, canvas.Y - d / 2f), new Vector2(canvas.X, d));
        Edge(hurtEdges[1], new Vector2(canvas.X / 2f, d / 2f), new Vector2(canvas.X, d));
        Edge(hurtEdges[2], new Vector2(d / 2f, canvas.Y / 2f), new Vector2(d, canvas.Y - 2f * d));
        Edge(hurtEdges[3], new Vector2(canvas.X - d / 2f, canvas.Y / 2f), new Vector2(d, canvas.Y - 2f * d));
    }

    private static void Edge(Image? edge, Vector2 centre, Vector2 size)
    {
        if (edge == null) return;
        edge.Transform.Position = new Vector3(centre, 0f);
        if (edge.Size != size) edge.Size = size;
    }

    /// <summary>A world point on a HUD canvas of <paramref name="canvas"/> reference pixels (y up), as the camera of
    /// <paramref name="pose"/> shows it (on a screen of the canvas's shape); false behind the camera.</summary>
    public static bool WorldToCanvas(CameraPose pose, Vector2 canvas, Vector3 world, out Vector2 at)
    {
        var d = world - pose.Position;
        var forward = pose.Forward;
        float depth = Vector3.Dot(d, forward);
        at = default;
        if (depth <= 0.1f || canvas.Y <= 0f) return false;
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        float aspect = canvas.X / canvas.Y;
        float tan = StrictMath.Tan(pose.VerticalFieldOfView(aspect) * MathF.PI / 360f);
        float x = Vector3.Dot(d, right) / (depth * tan * aspect);
        float y = Vector3.Dot(d, pose.Up) / (depth * tan);
        at = new Vector2((x + 1f) / 2f * canvas.X, (y + 1f) / 2f * canvas.Y);
        return true;
    }
}
