/*
 * Draws a score chart from plain sprites and translates between turns and horizontal places on it.
 * Create scales the scores to the given size and adds the lines, flags, optional marker and
 * collider once; later only setMarker moves anything. A release on the chart goes through turnAt
 * to the turnPressed callback, which the owner sets. Create, setMarker and turnAt have to agree on
 * the same horizontal scale, including the 0.7 kept free for the flags.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Model;
using Trevanto.Model.Records;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Replay;

/// <summary>
/// Each seat's score over the turns: a line per seat in its own colour, ended by the seat's flag, the best score
/// at the top, and (in a replay) a marker at the current turn. A press on the chart asks for that turn.
/// </summary>
public sealed class ScoreChart : Touchable
{
    /// <summary>
    /// Picked by seat index modulo the length, so a fifth seat would take the first colour again.
    /// </summary>
    public static readonly Color[] kSeatColors =
    [
        new(0.80f, 0.26f, 0.16f), new(0.16f, 0.42f, 0.74f), new(0.22f, 0.56f, 0.26f), new(0.72f, 0.52f, 0.08f),
    ];

    private const float kLine = 0.09f;

    /// <summary>
    /// Indexed by turn, then by seat.
    /// </summary>
    private int[][] _scores = [];
    private Vector2 _size;
    private SpriteRenderer? _marker;

    /// <summary>A turn pressed on the chart.</summary>
    public Action<int>? turnPressed { get; set; }

    public int turns => _scores.Length;

    public static ScoreChart Create(World world, Transform parent, Vector3 pos, Vector2 size, int[][] scoresByTurn,
        IReadOnlyList<RecordSeat> seats, string layer, int order, bool withMarker)
    {
        var go = Node(world, "ScoreChart", parent, pos);
        var chart = go.addComponent<ScoreChart>();
        chart._scores = scoresByTurn;
        chart._size = size;
        Sliced(world, "Back", "panel", go.transform, new Vector3(0, 0, 0.01f), size + new Vector2(0.6f, 0.5f), layer, order);
        // Starting at 1 here and at 0 for the minimum keeps the range at least 1, so the scaling
        // never divides by zero, and keeps the zero line inside the chart.
        int max = 1;
        foreach (int[] row in scoresByTurn)
        {
            foreach (int v in row)
                max = Math.Max(max, v);
        }
        int min = 0;
        foreach (int[] row in scoresByTurn)
        {
            foreach (int v in row)
                min = Math.Min(min, v);
        }
        float flagRoom = 0.7f;
        float w = size.X - flagRoom, h = size.Y;
        float x0 = -size.X / 2f, y0 = -h / 2f;
        // Maps a turn and a score to chart coordinates. With size 14.1 by 1, 11 turns and scores
        // from -5 to 20, turn 5 lies at -7.05 + 13.4 * 5 / 10 = -0.35 and score 0 at -0.5 + 5 / 25
        // = -0.3. A single turn sits at the left edge.
        Vector2 at(int t, int v) => new(
            x0 + (scoresByTurn.Length <= 1 ? 0f : w * t / (scoresByTurn.Length - 1)),
            y0 + h * (v - min) / (float)(max - min));
        // The zero line and the best score.
        line(world, go.transform, at(0, 0), new Vector2(x0 + w, at(0, 0).Y), new Color(0.55f, 0.42f, 0.30f, 0.6f), 0.04f, layer, order + 1);
        var top = Text(world, "Max", go.transform, new Vector3(x0 + 0.05f, y0 + h - 0.02f, -0.01f), 24, kCoffee, TextAnchor.UpperLeft, layer, order + 4, Fonts.kSansBold);
        top.text = max.ToString(CultureInfo.InvariantCulture);
        // The first row sets the number of seats, so every later row needs at least as many
        // scores.
        int seatCount = scoresByTurn.Length == 0 ? 0 : scoresByTurn[0].Length;
        for (int s = 0; s < seatCount; s++)
        {
            var color = kSeatColors[s % kSeatColors.Length];
            // Starts at 1 because each piece joins a turn to the one before; a single turn gives
            // flags but no lines.
            for (int t = 1; t < scoresByTurn.Length; t++)
                line(world, go.transform, at(t - 1, scoresByTurn[t - 1][s]), at(t, scoresByTurn[t][s]), color, kLine, layer, order + 2 + s % 2);
        }
        // Each line ends in its seat's flag; flags of close scores are spread apart.
        if (scoresByTurn.Length > 0)
        {
            // Seats from the lowest final score to the highest, the order the spreading below
            // relies on; equal scores keep their seat order.
            var ends = Enumerable.Range(0, Math.Min(seatCount, seats.Count)).OrderBy(i => scoresByTurn[^1][i]).ToList();
            float gap = 0.3f;
            var ys = ends.Select(i => at(scoresByTurn.Length - 1, scoresByTurn[^1][i]).Y).ToArray();
            // First pushes flags up to keep the gap, then down from the top edge. With the top at
            // 0.5, heights 0.4, 0.45, 0.5 become 0.4, 0.7, 1.0 and then -0.1, 0.2, 0.5.
            for (int k = 1; k < ys.Length; k++)
                ys[k] = Math.Max(ys[k], ys[k - 1] + gap);
            for (int k = ys.Length - 1; k >= 0; k--)
                ys[k] = Math.Min(ys[k], k == ys.Length - 1 ? y0 + h : ys[k + 1] - gap);
            for (int k = 0; k < ends.Count; k++)
            {
                Sprite(world, "Flag" + ends[k], "Flag-" + Card.CountryStringForID(seats[ends[k]].country), go.transform,
                    new Vector3(x0 + w + flagRoom / 2f + 0.05f, ys[k], -0.02f), layer, order + 5, 0.22f);
            }
        }
        if (withMarker)
        {
            chart._marker = bar(world, go.transform, new Vector3(x0, 0, -0.03f), new Vector2(0.08f, h + 0.3f), new Color(0.28f, 0.17f, 0.10f, 0.85f), layer, order + 6);
        }
        Collider(go, size);
        // Gets no sprite here, only a place in the sorting order, one above the marker.
        var hit = go.addComponent<SpriteRenderer>();
        hit.sortingLayerName = layer;
        hit.sortingOrder = order + 7;
        return chart;
    }

    /// <summary>Puts the marker at <paramref name="turn"/>.</summary>
    public void setMarker(int turn)
    {
        if (_marker is null)
            return;
        // The 0.7 is the flag room of Create; a change there has to be made here and in turnAt
        // too, or the marker leaves the lines.
        float w = _size.X - 0.7f;
        float x = -_size.X / 2f + (_scores.Length <= 1 ? 0f : w * Math.Clamp(turn, 0, _scores.Length - 1) / (_scores.Length - 1));
        _marker.transform.localPosition = new Vector3(x, 0, -0.03f);
    }

    /// <summary>The turn under a world point.</summary>
    public int turnAt(Vector3 worldPoint)
    {
        float local = worldPoint.X - transform.position.X;
        float w = _size.X - 0.7f;
        // The inverse of setMarker: with size 14.1 and 11 turns, a press 0.35 left of the centre
        // gives 6.7 / 13.4 * 10 = 5. A press on the flags is clamped to the last turn, and an
        // empty chart gives 0.
        float t = (local + _size.X / 2f) / w * Math.Max(0, _scores.Length - 1);
        return Math.Clamp((int)MathF.Round(t), 0, Math.Max(0, _scores.Length - 1));
    }

    /// <summary>
    /// Empty because the turn is asked for on release, where the world point is known.
    /// </summary>
    protected override void onClick()
    {
    }

    protected override void onRelease(Vector3 worldPoint)
    {
        if (turnPressed is { } pressed)
            pressed(turnAt(worldPoint));
    }

    /// <summary>
    /// White, so the renderer's colour shows unchanged, and centred, so a bar grows evenly around
    /// its position when scaled.
    /// </summary>
    private static readonly Sprite _solid = new("ChartLine", TextureSource.Solid("chartWhite", 255, 255, 255), 1f, new Vector2(0.5f, 0.5f));

    private static SpriteRenderer bar(World world, Transform parent, Vector3 pos, Vector2 size, Color color, string layer, int order)
    {
        var go = Node(world, "Line", parent, pos);
        var r = go.addComponent<SpriteRenderer>();
        r.sprite = _solid;
        r.color = color;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        go.transform.localScale = new Vector3(size.X, size.Y, 1);
        return r;
    }

    private static void line(World world, Transform parent, Vector2 a, Vector2 b, Color color, float width, string layer, int order)
    {
        Vector2 d = b - a;
        var mid = (a + b) / 2f;
        // The extra width adds half a line's thickness at each end, so neighbouring pieces overlap
        // at the bends. From (0, 0) to (3, 4) at width 0.09 the bar is 5.09 long, centred on (1.5,
        // 2) and turned by about 53 degrees.
        var r = bar(world, parent, new Vector3(mid.X, mid.Y, -0.01f), new Vector2(d.Length() + width, width), color, layer, order);
        r.transform.localEulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
    }
}
