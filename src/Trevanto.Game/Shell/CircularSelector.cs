/*
 * Lays thirteen portrait cards on an ellipse and turns them by one shared angle: card i stands at
 * _angle + i * 360 / count, and angle 0 is the front, at the bottom. update follows a press from
 * down to up and otherwise moves the angle, by inertia in decelerate or towards _targetAngle in
 * rotateToTargetAngle. A change of _angle shows only once positionChoices has run, which also
 * picks the front card and raises onSelectionChanged. setCharacterCards must fill the list before
 * a turn, because the angle maths divides by the card count.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Audio;
using Trevanto.Model;

namespace Trevanto.Game.Shell;

/// <summary>
/// A carousel of thirteen guest portraits of one gender on an ellipse: dragged (with inertia), tapped
/// (the tapped one, or the neighbour on the tapped side, comes to the front), or turned by code. The
/// front item is the selection.
/// </summary>
public sealed class CircularSelector : Component
{
    private AudioManager? audioManager => SingletonRef.Get<AudioManager>(world);

#pragma warning disable IDE1006 // the established name of the speed limit
    public const float MAX_ANGULAR_VELOCITY = 900f;
#pragma warning restore IDE1006

    [Flags]
    public enum RotationMode { Drag = 1, TapItem = 2, TapLeftRight = 4 }

    public enum DecelerationMode { Linear = 0, Exponential = 1 }

    /// <summary>
    /// Index i holds the country with value i + 1; setCharacter and switchGender rely on this to
    /// turn a country into an index.
    /// </summary>
    private readonly List<(Character chr, SpriteRenderer sprite, BoxCollider hit)> _choices = new();
    /// <summary>
    /// Indexes into _choices from back to front, as of the last sort; drawing order and hit testing
    /// both read it.
    /// </summary>
    private List<int> _sortedChoices = new();
    private float _lastCalculatedAngle = float.NaN;
    private int _selectionIndex = -1;
    private float _angle;
    private float _targetAngle;
    /// <summary>
    /// Degrees per second. The sign matters for inertia; a turn to _targetAngle uses only the size
    /// and takes the shorter way.
    /// </summary>
    private float _dTheta;
    private bool _isDragging;
    private float _lastAngle;
    private double _lastAngleTime;
    private Vector2 _lastTouchpos;
    private int _lastReportedCharacter = -1;
    private bool _touching;

    public RotationMode rotationMode { get; set; } = RotationMode.Drag | RotationMode.TapItem | RotationMode.TapLeftRight;
    public float deceleration { get; set; } = 800f;
    public DecelerationMode decelerationMode { get; set; } = DecelerationMode.Linear;
    public float frontScale { get; set; } = 1f;
    public float backScale { get; set; } = 0.6f;
    public float frontOpacity { get; set; } = 1f;
    public float backOpacity { get; set; } = 0.4f;
    public float dThetaThreshold { get; set; } = 50f;
    public float radiusX { get; set; }
    public float radiusY { get; set; }
    public float itemScale { get; set; } = 1f;
    public bool isDecelerating { get; private set; }

    public GenderType gender { get; private set; } = GenderType.Male;

    public float angle => _angle;
    public float speed => _dTheta;

    public event Action<Character>? onSelectionChanged;
    public event Action<Character>? onRotationEnded;

    public Vector2 center => new(transform.position.X, transform.position.Y);

    public Character? getSelectedCharacter() => _selectionIndex >= 0 && _selectionIndex < _choices.Count ? _choices[_selectionIndex].chr : null;

    public void setCharacterCards(GenderType g)
    {
        foreach (var c in _choices)
            GameObject.Destroy(c.sprite.gameObject);
        _choices.Clear();
        _sortedChoices.Clear();
        // With -1 here, positionChoices below raises onSelectionChanged even if the same index is
        // in front. _angle is kept, so the new cards stand where the old ones did.
        _selectionIndex = -1;
        gender = g;
        for (int i = 1; i <= 13; i++)
        {
            var chr = new Character((CountryType)i, g);
            var go = new GameObject(world, "Choice" + i);
            go.transform.setParent(transform, false);
            var r = go.addComponent<SpriteRenderer>();
            r.spriteName = chr.characterSpriteName;
            var hit = go.addComponent<BoxCollider>();
            hit.size = r.sprite!.size * 0.8f;
            _choices.Add((chr, r, hit));
        }
        positionChoices();
    }

    public void setCharacter(GenderType g, CountryType country)
    {
        if (_choices.Count == 0 || g != gender)
            setCharacterCards(g);
        // Clamped to the list: a country value of 0 gives -1 and so index 0, and a value of 20
        // gives 19 and so index 12.
        int idx = Math.Max(0, (int)country - 1);
        rotateToIndex(Math.Min(idx, _choices.Count - 1));
    }

    /// <summary>Turns at once to an item (no animation).</summary>
    public void jumpToIndex(int i)
    {
        // Taking over the target at once leaves update no distance to cover, so a jump does not
        // raise onRotationEnded.
        rotateToIndex(i);
        _angle = _targetAngle;
        positionChoices();
    }

    public void rotateToIndex(int i)
    {
        _dTheta = 270f;
        isDecelerating = false;
        // The target is the angle that brings card i to 0. For card 1 of 13 it is -27.69,
        // corrected to 332.31, and 332.31 + 27.69 = 360 is the front again.
        _targetAngle = correctAngle(-i / (float)_choices.Count * 360f);
    }

    public void switchGender()
    {
        var country = getSelectedCharacter()?.country ?? CountryType.Joker;
        var g = gender == GenderType.Male ? GenderType.Female : GenderType.Male;
        setCharacterCards(g);
        jumpToIndex((int)country - 1);
        if (getSelectedCharacter() is { } c)
            onSelectionChanged?.Invoke(c);
    }

    /// <summary>The next (+1) or previous (-1) item comes to the front.</summary>
    public void rotateBy(int step)
    {
        int n = _choices.Count;
        if (n == 0)
            return;
        // Counting from _targetAngle lets quick repeated steps add up while a turn is still
        // running. The double modulo wraps below zero: from card 0, step -1 gives 12.
        int target = ((indexAtAngle(_targetAngle) + step) % n + n) % n;
        rotateToIndex(target);
    }

    private int indexAtAngle(float a)
    {
        int n = _choices.Count;
        // The inverse of rotateToIndex, rounded to the nearest card. For 10 degrees, -10 becomes
        // 350, and 350 / 27.69 = 12.64 rounds to 13, which the modulo turns into card 0.
        return ((int)MathF.Round(correctAngle(-a) / (360f / n)) % n + n) % n;
    }

    /// <summary>
    /// _targetAngle stays, but at speed 0 rotateToTargetAngle covers no distance, so the carousel
    /// stands still until a new turn or drag gives it speed.
    /// </summary>
    public void stopInertia()
    {
        isDecelerating = false;
        _dTheta = 0;
    }

    public override void update()
    {
        var pos = new Vector2(input.pointerWorldPosition.X, input.pointerWorldPosition.Y);
        double now = clock.unscaledTime;
        if (input.pointerDown)
        {
            int hit = hitItem(pos);
            if (hit >= 0)
            {
                _touching = true;
                _lastReportedCharacter = hit;
                _dTheta = 0;
                isDecelerating = false;
                _lastAngle = _angle;
                _lastAngleTime = now;
                _lastTouchpos = pos;
                _isDragging = false;
            }
        }
        else if (_touching && input.pointerHeld)
        {
            // Movement up to 0.02 units leaves _lastTouchpos alone, so a slightly shaky press
            // still counts as a tap, while a slow drag adds up until it passes the limit.
            if ((rotationMode & RotationMode.Drag) != 0 && Vector2.Distance(pos, _lastTouchpos) > 0.02f)
            {
                float a = _angle + getAngleForTouchPoint(pos) - getAngleForTouchPoint(_lastTouchpos);
                float dt = (float)Math.Max(1e-3, now - _lastAngleTime);
                // The shortest difference keeps the speed right across the 0/360 seam. 20 degrees
                // in 0.016 s would be 1250 and is cut to 900.
                _dTheta = Math.Clamp(shortest(a - _lastAngle) / dt, -MAX_ANGULAR_VELOCITY, MAX_ANGULAR_VELOCITY);
                _angle = correctAngle(a);
                positionChoices();
                _isDragging = true;
                _lastTouchpos = pos;
                _lastAngleTime = now;
                _lastAngle = _angle;
            }
        }
        else if (_touching && input.pointerUp)
        {
            _touching = false;
            if (_isDragging)
            {
                if ((rotationMode & RotationMode.Drag) != 0)
                    isDecelerating = true;
                _isDragging = false;
            }
            else if ((rotationMode & RotationMode.TapItem) != 0 && _lastReportedCharacter >= 0)
            {
                rotateToIndex(_lastReportedCharacter);
            }
            else if ((rotationMode & RotationMode.TapLeftRight) != 0)
            {
                // Reached only with TapItem off, because a touch begins on a card and so
                // _lastReportedCharacter is not negative here.
                rotateBy(pos.X > center.X ? 1 : -1);
            }
            _lastReportedCharacter = -1;
        }
        else if (!_touching)
        {
            if (isDecelerating)
                decelerate(clock.unscaledDeltaTime);
            else if (MathF.Abs(shortest(_targetAngle - _angle)) > 1e-3f)
                rotateToTargetAngle(clock.unscaledDeltaTime);
        }
    }

    private int hitItem(Vector2 p)
    {
        // Front-most first.
        for (int k = _sortedChoices.Count - 1; k >= 0; k--)
        {
            int i = _sortedChoices[k];
            if (_choices[i].hit.containsWorldPoint(p))
                return i;
        }
        return -1;
    }

    public void decelerate(float dt)
    {
        if (dt <= 0)
            return;
        if (decelerationMode == DecelerationMode.Linear)
        {
            if (deceleration > 0)
                _dTheta = _dTheta > 0 ? MathF.Max(0, _dTheta - deceleration * dt) : MathF.Min(0, _dTheta + deceleration * dt);
            else
                _dTheta = 0;
        }
        else
        {
            // Here deceleration is the share of speed lost per second, so it has to lie above 0
            // and up to 1; other values, such as the default of 800, set the speed to 0.
            _dTheta = deceleration is > 0 and <= 1 ? _dTheta * MathF.Pow(1 - deceleration, dt) : 0;
        }
        if (MathF.Abs(_dTheta) < dThetaThreshold)
        {
            _dTheta = dThetaThreshold;
            isDecelerating = false;
            float step = 360f / _choices.Count;
            // Settles on the nearest card: at 40 degrees, 40 / 27.69 = 1.44 rounds to 1, so the
            // target is 27.69, which brings card 12 to the front. Later updates make this closing
            // turn at the threshold speed.
            _targetAngle = correctAngle(MathF.Round(_angle / step, MidpointRounding.ToEven) * step);
            return;
        }
        _angle = correctAngle(_angle + _dTheta * dt);
        positionChoices();
    }

    private void rotateToTargetAngle(float dt)
    {
        _targetAngle = correctAngle(_targetAngle);
        float diff = _targetAngle - _angle;
        float d = shortest(diff);
        if (MathF.Abs(MathF.Abs(d) - 180f) < 1e-4f)
            d = _angle < _targetAngle ? -180f : 180f;
        float speed = MathF.Abs(_dTheta) * MathF.Sign(d);
        if (MathF.Abs(speed * dt) >= MathF.Abs(d))
        {
            _angle = _targetAngle;
            _dTheta = 0;
            // Positioned before the event, so the listener gets the card now in front.
            positionChoices();
            if (getSelectedCharacter() is { } c)
                onRotationEnded?.Invoke(c);
            return;
        }
        _angle = correctAngle(_angle + speed * dt);
        positionChoices();
    }

    private static float shortest(float d)
    {
        d %= 360f;
        if (d > 180f)
            d -= 360f;
        if (d < -180f)
            d += 360f;
        return d;
    }

    public static float correctAngle(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    public float getAngleForChoice(int i) => correctAngle(_angle + i * 360f / _choices.Count);

    public float getAngleForTouchPoint(Vector2 p)
    {
        float x = (p.X - center.X) / radiusX;
        float y = (p.Y - center.Y) / radiusY;
        // Undoes the placement in positionChoices: after scaling by the radii, -x / y is the
        // tangent of the card angle. The arctangent alone covers the lower half, so the upper half
        // gets 180 added.
        float a = MathF.Atan(-x / (MathF.Abs(y) < 1e-6f ? 1e-6f : y)) * 180f / MathF.PI;
        return y >= 0 ? a + 180f : a;
    }

    private void positionChoices()
    {
        int n = _choices.Count;
        if (n == 0)
            return;
        for (int i = 0; i < n; i++)
        {
            float th = getAngleForChoice(i) * MathF.PI / 180f;
            var (_, sprite, _) = _choices[i];
            sprite.transform.localPosition = new Vector3(MathF.Sin(th) * radiusX, -MathF.Cos(th) * radiusY, 0);
            float t = (MathF.Cos(th) + 1) / 2f;
            float scale = t * frontScale + (1 - t) * backScale;
            sprite.transform.localScale = new Vector3(scale * itemScale, scale * itemScale, 1);
            float deg = getAngleForChoice(i);
            // Only the back half fades, by how far its scale has shrunk, so frontScale and
            // backScale must differ. With the defaults a card at 180 degrees has scale 0.6 and
            // opacity 0.4; just past 90 it has about 0.7.
            sprite.alpha = deg > 90f && deg < 270f
                ? frontOpacity - (frontOpacity - backOpacity) * (frontScale - scale) / (frontScale - backScale)
                : frontOpacity;
        }
        // The sort is renewed after a turn of more than half the 360 / 13 spacing, so a different
        // number of cards needs a different limit.
        if (_sortedChoices.Count == 0 || float.IsNaN(_lastCalculatedAngle) || MathF.Abs(shortest(_angle - _lastCalculatedAngle)) > 13.846154f)
        {
            _sortedChoices = Enumerable.Range(0, n).OrderBy(i => MathF.Cos(getAngleForChoice(i) * MathF.PI / 180f)).ToList();
            _lastCalculatedAngle = _angle;
        }
        // Front most by the current angles (the drawing order follows the last sort).
        int c = Enumerable.Range(0, n).Count(i => MathF.Cos(getAngleForChoice(i) * MathF.PI / 180f) > 0);
        for (int k = 0; k < _sortedChoices.Count; k++)
            _choices[_sortedChoices[k]].sprite.sortingOrder = 10 + c + k;
        int front = Enumerable.Range(0, n).OrderBy(i => MathF.Cos(getAngleForChoice(i) * MathF.PI / 180f)).Last();
        if (front != _selectionIndex)
        {
            // Set before the event, so a handler calling getSelectedCharacter gets the new card.
            // This can run several times during one turn, as cards pass the front.
            _selectionIndex = front;
            audioManager?.playSoundFx("Select");
            onSelectionChanged?.Invoke(_choices[front].chr);
        }
    }
}
