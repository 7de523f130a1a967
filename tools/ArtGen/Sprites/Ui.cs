/*
 * Paints the control sprites of the user interface with SkiaSharp vector drawing. MakeAll hands
 * Art.Save a name, a pixel size and a drawing callback, plus nine-slice borders where a sprite is
 * to be stretched. The callbacks use fixed pixel coordinates laid out for the size given in
 * MakeAll, so size, coordinates and borders have to change together. Variants of one control come
 * from the same method through flags, and the round buttons share RoundBase. Later shapes cover
 * earlier ones, so the order of drawing calls in a method is part of the picture.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>Buttons, frames, toggles and the other controls of the screens.</summary>
internal static class Ui
{
    public static void MakeAll()
    {
        // Art.Group is static state and Save takes no group argument, so order matters: a Save
        // call runs under the group assigned last above it. A new sprite belongs below the right
        // assignment.
        Art.Group = "buttons";
        // Wide label buttons, nine-sliced.
        Art.Save("button-up", 320, 110, c => wideButton(c, false, Pal.Terracotta), new SpriteMeta(Border: [48, 48, 48, 48]));
        Art.Save("button-down", 320, 110, c => wideButton(c, true, Pal.Terracotta), new SpriteMeta(Border: [48, 48, 48, 48]));
        Art.Save("buttonGreen-up", 320, 110, c => wideButton(c, false, Pal.Olive), new SpriteMeta(Border: [48, 48, 48, 48]));
        Art.Save("buttonGreen-down", 320, 110, c => wideButton(c, true, Pal.Olive), new SpriteMeta(Border: [48, 48, 48, 48]));
        foreach (var icon in Icons.Names)
        {
            // The callbacks capture n, a fresh local in every pass, so both sprites of a pass draw
            // the icon that is in their name, whenever the callback runs.
            string n = icon;
            Art.Save($"button-{n}-up", 130, 130, c => roundButton(c, n, false));
            Art.Save($"button-{n}-down", 130, 130, c => roundButton(c, n, true));
        }
        Art.Save("tab-on", 200, 90, c => tab(c, true), new SpriteMeta(Border: [40, 36, 40, 36]));
        Art.Save("tab-off", 200, 90, c => tab(c, false), new SpriteMeta(Border: [40, 36, 40, 36]));
        Art.Save("key-up", 90, 96, c => key(c, false), new SpriteMeta(Border: [30, 30, 30, 30]));
        Art.Save("key-down", 90, 96, c => key(c, true), new SpriteMeta(Border: [30, 30, 30, 30]));

        Art.Group = "online buttons";
        // The two flags are sel, then msg, so the MsgSel sprite passes true for both.
        Art.Save("messageButton", 130, 130, c => multiButton(c, "chat", false, false));
        Art.Save("messageButtonSel", 130, 130, c => multiButton(c, "chat", true, false));
        Art.Save("messageButtonMsg", 130, 130, c => multiButton(c, "chat", false, true));
        Art.Save("messageButtonMsgSel", 130, 130, c => multiButton(c, "chat", true, true));
        Art.Save("playGamesButton", 130, 130, c => multiButton(c, "cards", false, false));
        Art.Save("playGamesButtonSel", 130, 130, c => multiButton(c, "cards", true, false));
        Art.Save("badge", 56, 56, badgeDot);

        Art.Group = "frames";
        Art.Save("dialogFrame", 300, 300, dialogFrame, new SpriteMeta(Border: [70, 70, 70, 70]));
        Art.Save("messageStrip", 300, 110, messageStrip, new SpriteMeta(Border: [50, 50, 50, 50]));
        Art.Save("notificationBanner", 300, 120, c => banner(c), new SpriteMeta(Border: [56, 56, 56, 56]));
        Art.Save("panel", 240, 240, c => panel(c, Pal.Hex("#F4E6CC")), new SpriteMeta(Border: [56, 56, 56, 56]));
        Art.Save("panelWood", 240, 240, panelWood, new SpriteMeta(Border: [60, 60, 60, 60]));
        Art.Save("listEntry", 240, 120, listEntry, new SpriteMeta(Border: [44, 44, 44, 44]));
        Art.Save("menuPanel", 170, 240, menuPanel, new SpriteMeta(Border: [60, 60, 60, 60]));
        Art.Save("inputField", 240, 90, inputField, new SpriteMeta(Border: [40, 40, 40, 40]));
        Art.Save("infoCard", 300, 300, infoCard, new SpriteMeta(Border: [72, 72, 72, 72]));
        // The tape drawn by stickyNote spans x = 108 to 192, inside the stretched middle of the
        // 300-pixel sprite, so it widens along with the note.
        Art.Save("stickyNote", 300, 300, stickyNote, new SpriteMeta(Border: [60, 60, 60, 70]));
        Art.Save("stickyArrow", 200, 110, stickyArrow);
        Art.Save("polaroidFrame", 180, 210, polaroid);
        Art.Save("handBoard", 520, 170, handBoard);
        Art.Save("handBoardHighlight", 560, 210, handBoardHighlight);
        Art.Save("handSlot", 60, 82, handSlot);

        Art.Group = "controls";
        Art.Save("checkboxOff", 90, 90, c => checkbox(c, false));
        Art.Save("checkboxOn", 90, 90, c => checkbox(c, true));
        Art.Save("genderToggle-M", 200, 96, c => genderToggle(c, true));
        Art.Save("genderToggle-F", 200, 96, c => genderToggle(c, false));
        Art.Save("sliderTrack", 200, 48, sliderTrack, new SpriteMeta(Border: [24, 20, 24, 20]));
        Art.Save("sliderGrip", 96, 96, sliderGrip);
        Art.Save("progressFrame", 200, 44, progressFrame, new SpriteMeta(Border: [22, 20, 22, 20]));
        Art.Save("progressBar", 120, 28, progressBar, new SpriteMeta(Border: [14, 12, 14, 12]));
        Art.Save("scrollBarBackground", 28, 120, scrollBg, new SpriteMeta(Border: [12, 14, 12, 14]));
        Art.Save("scrollBar", 28, 120, scrollBar, new SpriteMeta(Border: [12, 14, 12, 14]));
        Art.Save("busyIndicator", 130, 130, busy);
        Art.Save("localPlayerMarker", 90, 90, localMarker);
        Art.Save("platformMarker", 90, 90, platformMarker);
    }

    // ---------- buttons ----------

    private static void wideButton(SKCanvas c, bool down, SKColor col)
    {
        // Pressing moves the face down 5 pixels, from y = 6–94 to y = 11–99, and leaves out the
        // lip, its shadow and the gloss.
        float dy = down ? 5 : 0;
        // The left inset of 8 plus the radius of 40 ends the corner curve at x = 48, the border
        // given in MakeAll. A larger radius would run into the stretched middle and distort.
        using var body = Gfx.RRect(8, 6 + dy, 304, 88, 40);
        if (!down)
        {
            // The lip sits 8 pixels below the raised face and is painted first, so just its lower
            // rim stays visible as the button's thickness.
            using var lip = Gfx.RRect(8, 14, 304, 88, 40);
            Gfx.Shape(c, lip, Pal.Darker(col, 0.35f), 0, shadow: true);
        }
        var top = down ? Pal.Darker(col, 0.12f) : Pal.Lighter(col, 0.12f);
        // The gradient has to carry dy as well: it is placed in canvas coordinates, not relative
        // to the shape, and would otherwise stay behind when the face moves.
        using (var sh = Gfx.Vertical(6 + dy, 94 + dy, top, Pal.Darker(col, down ? 0.2f : 0.08f)))
            Gfx.ShapeShader(c, body, sh, 4);
        if (!down)
            Gfx.Gloss(c, body, body.Bounds, 0.3f);
    }

    /// <summary>
    /// The defaults fit a 130 × 130 sprite: the raised face spans y = 8 to 116 and its lip ends at
    /// 123, which leaves 7 pixels at the bottom. The method paints the disc without a symbol;
    /// callers draw that afterwards and must add the same 5-pixel shift when down is true.
    /// </summary>
    public static void RoundBase(SKCanvas c, bool down, SKColor col, float cx = 65, float cy = 62, float r = 54)
    {
        float dy = down ? 5 : 0;
        if (!down)
        {
            using var lip = Gfx.Circle(cx, cy + 7, r);
            Gfx.Shape(c, lip, Pal.Darker(col, 0.35f), 0, shadow: true);
        }
        using var body = Gfx.Circle(cx, cy + dy, r);
        var top = down ? Pal.Darker(col, 0.12f) : Pal.Lighter(col, 0.15f);
        using (var sh = Gfx.Vertical(cy - r + dy, cy + r + dy, top, Pal.Darker(col, down ? 0.2f : 0.1f)))
            Gfx.ShapeShader(c, body, sh, 4);
        // The ring follows dy and lies 8 pixels inside the edge, so it stays concentric with the
        // face in both states.
        using (var ring = Gfx.Stroke(Pal.Alpha(Pal.Paper, 0.55f), 3))
            c.DrawCircle(cx, cy + dy, r - 8, ring);
        if (!down)
            Gfx.Gloss(c, body, body.Bounds, 0.3f);
    }

    private static void roundButton(SKCanvas c, string icon, bool down)
    {
        // Colour follows the icon's name. A name added to Icons.Names without a case here still
        // gets its two sprites, in terracotta.
        var col = icon switch
        {
            "cancel" => Pal.Brick,
            "ok" or "play" or "again" => Pal.Olive,
            "help" => Pal.Honey,
            _ => Pal.Terracotta,
        };
        RoundBase(c, down, col);
        // The 5 repeats the shift inside RoundBase. If the two differ, the icon slides off centre
        // when the button is pressed.
        Icons.Draw(c, icon, 65, 62 + (down ? 5 : 0), 40, Pal.Paper);
    }

    private static void tab(SKCanvas c, bool on)
    {
        // Both states end at y = 82, so tabs in a row keep a common lower edge while the selected
        // one, starting at 6 instead of 12, stands 6 pixels taller.
        using var t = Gfx.RRect(6, on ? 6 : 12, 188, on ? 76 : 70, 30);
        var col = on ? Pal.Terracotta : Pal.Latte;
        using (var sh = Gfx.Vertical(6, 84, Pal.Lighter(col, 0.1f), Pal.Darker(col, 0.1f)))
            Gfx.ShapeShader(c, t, sh, 3.5f, shadow: on);
    }

    private static void key(SKCanvas c, bool down)
    {
        // The raised key covers y = 6–84 over a lip reaching 90. Pressed, it covers 10–88 and
        // takes on the lip's colour, so it stays within the same outline.
        float dy = down ? 4 : 0;
        if (!down)
        {
            using var lip = Gfx.RRect(6, 12, 78, 78, 18);
            Gfx.Shape(c, lip, Pal.Latte, 0, shadow: true);
        }
        using var k = Gfx.RRect(6, 6 + dy, 78, 78, 18);
        Gfx.Shape(c, k, down ? Pal.Latte : Pal.Paper, 3.5f);
    }

    private static void multiButton(SKCanvas c, string icon, bool sel, bool msg)
    {
        // Selection reuses the pressed look of RoundBase and also swaps teal for honey. The
        // symbols below add the matching dy themselves.
        RoundBase(c, sel, sel ? Pal.Honey : Pal.Teal);
        float dy = sel ? 5 : 0;
        if (icon == "chat")
        {
            Icons.Draw(c, "chat", 65, 62 + dy, 42, Pal.Paper);
            if (msg)
                for (int i = -1; i <= 1; i++)
                {
                    // The three dots, at x = 52, 65 and 78, take the button's own colour and so
                    // look like holes in the paper-coloured bubble. This choice must stay the same
                    // as the one passed to RoundBase.
                    using var d = Gfx.Fill(sel ? Pal.Honey : Pal.Teal);
                    c.DrawCircle(65 + (i * 13), 56 + dy, 4.5f, d);
                }
        }
        else
        {
            // a small fan of cards: the list of matches
            for (int i = -1; i <= 1; i++)
            {
                // Save and Restore keep the rotations from adding up: the cards stand at -16°, 0°
                // and 16°. The pivot at y = 100 lies below the cards, which end at 78, so they
                // spread at the top like a held hand.
                c.Save();
                c.RotateDegrees(i * 16, 65, 100 + dy);
                using var card = Gfx.RRect(50, 34 + dy, 30, 44, 5);
                Gfx.Shape(c, card, Pal.Paper, 3);
                c.Restore();
            }
        }
        if (msg)
        {
            // The alert dot ignores dy, so it keeps its place in the corner when the button sinks.
            // It comes last in order to lie over the disc's edge.
            using var dot = Gfx.Circle(106, 22, 15);
            Gfx.Shape(c, dot, Pal.Brick, 3);
            Gfx.Text(c, "!", 106, 22, 20, Pal.Paper, Gfx.Bold);
        }
    }

    private static void badgeDot(SKCanvas c)
    {
        using var dot = Gfx.Circle(28, 27, 22);
        Gfx.Shape(c, dot, Pal.Brick, 3.5f, shadow: true);
        Gfx.Gloss(c, dot, dot.Bounds, 0.35f);
    }

    // ---------- frames ----------

    private static void panel(SKCanvas c, SKColor fill)
    {
        // Outer and inner corner curves end at x = 50 and x = 52, both within the 56-pixel border,
        // so the corners keep their shape when the panel is stretched.
        using var p = Gfx.RRect(10, 8, 220, 220, 40);
        Gfx.Shape(c, p, fill, 5, shadow: true);
        using var inner = Gfx.Stroke(Pal.Alpha(Pal.Caramel, 0.7f), 3);
        c.DrawRoundRect(new SKRect(24, 22, 216, 214), 28, 28, inner);
    }

    private static void dialogFrame(SKCanvas c)
    {
        // The three nested outlines shrink their radius with their inset: 12 + 52, 30 + 36 and 44
        // + 26 end the curves at x = 64, 66 and 70, no further than the left border of 70.
        using var p = Gfx.RRect(12, 10, 276, 276, 52);
        Gfx.Shape(c, p, Pal.Paper, 5, shadow: true);
        using var band = Gfx.Stroke(Pal.Terracotta, 10);
        c.DrawRoundRect(new SKRect(30, 28, 270, 268), 36, 36, band);
        using var thin = Gfx.Stroke(Pal.Alpha(Pal.Honey, 0.9f), 3);
        c.DrawRoundRect(new SKRect(44, 42, 256, 254), 26, 26, thin);
    }

    private static void messageStrip(SKCanvas c)
    {
        // The fill is translucent, so what lies behind the strip shows through faintly; the honey
        // ink replaces the default outline colour.
        using var p = Gfx.RRect(8, 8, 284, 90, 42);
        Gfx.Shape(c, p, Pal.Alpha(Pal.Espresso, 0.88f), 4, shadow: true, ink: Pal.Honey);
    }

    private static void banner(SKCanvas c)
    {
        using var p = Gfx.RRect(8, 8, 284, 100, 30);
        Gfx.Shape(c, p, Pal.Teal, 4, shadow: true);
        using var inner = Gfx.Stroke(Pal.Alpha(Pal.Paper, 0.6f), 3);
        c.DrawRoundRect(new SKRect(20, 20, 280, 96), 20, 20, inner);
    }

    private static void panelWood(SKCanvas c)
    {
        using var p = Gfx.RRect(10, 8, 220, 220, 40);
        using (var sh = Gfx.Vertical(8, 228, Pal.Hex("#9A6A44"), Pal.Hex("#7A4E30")))
            Gfx.ShapeShader(c, p, sh, 5, shadow: true);
        using var inner = Gfx.Stroke(Pal.Alpha(Pal.Honey, 0.7f), 3);
        c.DrawRoundRect(new SKRect(26, 24, 214, 212), 28, 28, inner);
    }

    private static void listEntry(SKCanvas c)
    {
        using var p = Gfx.RRect(8, 6, 224, 100, 30);
        Gfx.Shape(c, p, Pal.Paper, 3.5f, shadow: true, ink: Pal.Caramel);
    }

    private static void menuPanel(SKCanvas c)
    {
        using var p = Gfx.RRect(10, 8, 150, 220, 60);
        Gfx.Shape(c, p, Pal.Alpha(Pal.Hex("#F4E6CC"), 0.96f), 5, shadow: true);
    }

    private static void inputField(SKCanvas c)
    {
        using var p = Gfx.RRect(6, 6, 228, 74, 22);
        Gfx.Shape(c, p, Pal.White, 3.5f, ink: Pal.Mocha);
        using var inner = Gfx.Stroke(Pal.Alpha(Pal.Latte, 0.9f), 4);
        // The pale line runs from the left border across the middle into the right one, so it
        // grows with the field's width.
        c.DrawLine(24, 16, 216, 16, inner);
    }

    private static void infoCard(SKCanvas c)
    {
        using var p = Gfx.RRect(10, 8, 280, 280, 46);
        Gfx.Shape(c, p, Pal.Paper, 5, shadow: true);
        // header band and a ticket-like dotted edge
        using var clip = new SKPath();
        // The clip path repeats the card's outline, 10–290 by 8–288 with radius 46. It serves
        // twice, to trim the header band and to redraw the edge, so it must change together with
        // the card.
        clip.AddRoundRect(new SKRect(10, 8, 290, 288), 46, 46);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // The band is a plain rectangle wider than the card; the clip rounds its upper corners and
        // leaves y = 8 to 56 visible.
        using (var band = Gfx.Fill(Pal.Terracotta))
            c.DrawRect(new SKRect(0, 0, 300, 56), band);
        c.Restore();
        // The band has painted over the inner half of the outline, so the edge is stroked again,
        // after Restore, since the clip would cut off its outer half.
        using var s = Gfx.Stroke(Pal.Ink, 5);
        c.DrawPath(clip, s);
        using var dots = Gfx.Stroke(Pal.Alpha(Pal.Caramel, 0.8f), 3);
        dots.PathEffect = SKPathEffect.CreateDash([2, 10], 0);
        c.DrawRoundRect(new SKRect(30, 72, 270, 268), 24, 24, dots);
    }

    private static void stickyNote(SKCanvas c)
    {
        // The corners are slightly out of square and the lower edge bends near the right, which
        // makes the sheet look like loose paper.
        using var sheet = new SKPath();
        sheet.MoveTo(14, 24);
        sheet.LineTo(286, 20);
        sheet.LineTo(284, 272);
        sheet.QuadTo(240, 286, 180, 282);
        sheet.LineTo(16, 280);
        sheet.Close();
        // The shadow has to go down before the sheet. It is drawn separately here, because the
        // ShapeShader call below does not ask for one.
        Gfx.DropShadow(c, sheet, 8, 6);
        using (var sh = Gfx.Vertical(20, 284, Pal.Hex("#FFF0A0"), Pal.Hex("#F6DC74")))
            Gfx.ShapeShader(c, sheet, sh, 0);
        using (var edge = Gfx.Stroke(Pal.Alpha(Pal.Hex("#B8922E"), 0.6f), 2.5f))
            c.DrawPath(sheet, edge);
        // tape at the top
        using var tape = Gfx.Poly(112, 4, 192, 8, 188, 40, 108, 36);
        // The tape is translucent and starts above the sheet's upper edge, so it shows the note
        // through its lower part and the background through its upper part.
        using var tf = Gfx.Fill(Pal.Alpha(Pal.Hex("#F4EBDD"), 0.8f));
        c.DrawPath(tape, tf);
        using var ts = Gfx.Stroke(Pal.Alpha(Pal.Mocha, 0.3f), 1.5f);
        c.DrawPath(tape, ts);
    }

    private static void stickyArrow(SKCanvas c)
    {
        using var s = Gfx.Stroke(Pal.Terracotta, 10);
        using var path = new SKPath();
        path.MoveTo(14, 80);
        path.CubicTo(50, 20, 110, 20, 160, 52);
        c.DrawPath(path, s);
        // The head is drawn after the shaft and covers its end at (160, 52), which lies inside the
        // triangle. Outline and fill share the shaft's colour, so no seam shows at the joint.
        using var head = Gfx.Poly(188, 70, 134, 76, 162, 28);
        Gfx.Shape(c, head, Pal.Terracotta, 4, ink: Pal.Terracotta);
    }

    private static void polaroid(SKCanvas c)
    {
        using var frame = Gfx.RRect(8, 6, 164, 196, 6);
        using var hole = Gfx.RRect(20, 18, 140, 140, 2);
        // Subtracting the hole leaves a real 140 × 140 opening at (20, 18), so a picture placed
        // behind the frame shows through. White paint over the whole frame would hide it.
        using var ring = frame.Op(hole, SKPathOp.Difference);
        Gfx.Shape(c, ring, Pal.White, 3, shadow: true, ink: Pal.Hex("#9A8670"));
        using var inner = Gfx.Stroke(Pal.Alpha(Pal.Ink, 0.35f), 2);
        c.DrawRect(new SKRect(20, 18, 160, 158), inner);
    }

    private static void handBoard(SKCanvas c)
    {
        using var p = Gfx.RRect(10, 10, 500, 148, 40);
        using (var sh = Gfx.Vertical(10, 158, Pal.Hex("#F4E6CC"), Pal.Hex("#E8D3B0")))
            Gfx.ShapeShader(c, p, sh, 5, shadow: true);
        // portrait spot and five card slots
        using (var spot = Gfx.Circle(84, 84, 56))
            Gfx.Shape(c, spot, Pal.Latte, 3, ink: Pal.Caramel);
        for (int i = 0; i < 5; i++)
        {
            // Slots start at x = 170, 236, 302, 368 and 434, with gaps of 12 pixels. The last ends
            // at 488, inside the board's right edge at 510.
            using var slot = Gfx.RRect(170 + (i * 66), 44, 54, 76, 8);
            using var f = Gfx.Fill(Pal.Alpha(Pal.Caramel, 0.25f));
            c.DrawPath(slot, f);
            using var s = Gfx.Stroke(Pal.Alpha(Pal.Caramel, 0.7f), 2.5f);
            s.PathEffect = SKPathEffect.CreateDash([8, 6], 0);
            c.DrawPath(slot, s);
        }
    }

    private static void handBoardHighlight(SKCanvas c)
    {
        // This sprite is 40 pixels larger than handBoard in both directions. Centred over it, the
        // board's outline falls at 30–530 by 30–178, so this rectangle runs 8 to 10 pixels outside
        // it.
        var r = new SKRect(22, 22, 538, 188);
        // Six strokes of 36 down to 6 pixels share one centre line, so their faint layers add up
        // towards it: 11% opacity at the outer rim, about 50% where all six overlap. The widest
        // reaches 18 pixels outwards and stops 4 short of the sprite's edge, so the glow is not
        // cut off.
        for (int i = 6; i >= 1; i--)
        {
            using var glow = Gfx.Stroke(Pal.Alpha(Pal.Hex("#FFD46B"), 0.11f), i * 6);
            c.DrawRoundRect(r, 48, 48, glow);
        }
        using var s = Gfx.Stroke(Pal.Hex("#FFD46B"), 6);
        c.DrawRoundRect(r, 48, 48, s);
    }

    private static void handSlot(SKCanvas c)
    {
        using var slot = Gfx.RRect(4, 4, 52, 74, 8);
        using var s = Gfx.Stroke(Pal.Alpha(Pal.Paper, 0.75f), 3);
        s.PathEffect = SKPathEffect.CreateDash([8, 6], 0);
        using var f = Gfx.Fill(Pal.Alpha(Pal.Espresso, 0.18f));
        c.DrawPath(slot, f);
        c.DrawPath(slot, s);
    }

    // ---------- controls ----------

    private static void checkbox(SKCanvas c, bool on)
    {
        // The box is painted identically for both states, so swapping the sprites changes nothing
        // but the tick.
        using var box = Gfx.RRect(10, 10, 68, 68, 16);
        Gfx.Shape(c, box, Pal.Paper, 4.5f, shadow: true);
        if (on)
        {
            using var chk = new SKPath();
            chk.MoveTo(24, 44);
            chk.LineTo(40, 62);
            // The tick ends on the box's right edge, and its 11-pixel stroke reaches beyond it;
            // the 90-pixel sprite leaves room for that.
            chk.LineTo(78, 14);
            using var s = Gfx.Stroke(Pal.Olive, 11);
            c.DrawPath(chk, s);
        }
    }

    private static void genderToggle(SKCanvas c, bool male)
    {
        using var track = Gfx.RRect(6, 10, 188, 76, 38);
        Gfx.Shape(c, track, Pal.Latte, 4, shadow: true);
        // both signs visible, the chosen one under the knob
        Cards.GenderGlyph(c, true, 50, 48, 20, Pal.Alpha(Pal.Mocha, 0.5f), 5);
        Cards.GenderGlyph(c, false, 150, 48, 20, Pal.Alpha(Pal.Mocha, 0.5f), 5);
        // The knob goes over the faint sign on the chosen side, at x = 50 or 150, and hides it.
        // That sign is therefore drawn once more on top, in the paper colour.
        float kx = male ? 50 : 150;
        using var knob = Gfx.Circle(kx, 48, 34);
        Gfx.Shape(c, knob, male ? Pal.Teal : Pal.Terracotta, 4);
        Gfx.Gloss(c, knob, knob.Bounds, 0.3f);
        Cards.GenderGlyph(c, male, kx, 48, 19, Pal.Paper, 5.5f);
    }

    private static void sliderTrack(SKCanvas c)
    {
        using var t = Gfx.RRect(6, 10, 188, 28, 14);
        // Dark at the top and lighter below, the reverse of the raised buttons, so the track reads
        // as a groove.
        using (var sh = Gfx.Vertical(10, 38, Pal.Hex("#8E6A4A"), Pal.Hex("#B58A60")))
            Gfx.ShapeShader(c, t, sh, 3.5f);
    }

    private static void sliderGrip(SKCanvas c)
    {
        using var g = Gfx.Circle(48, 46, 36);
        Gfx.Shape(c, g, Pal.Honey, 4, shadow: true);
        Gfx.Gloss(c, g, g.Bounds, 0.4f);
        using var s = Gfx.Stroke(Pal.Alpha(Pal.Espresso, 0.6f), 4);
        for (int i = -1; i <= 1; i++)
            c.DrawLine(48 + (i * 11), 32, 48 + (i * 11), 60, s);
    }

    private static void progressFrame(SKCanvas c)
    {
        // A radius of half the height gives round ends, which stop at x = 4 + 18 = 22, exactly the
        // horizontal border.
        using var t = Gfx.RRect(4, 4, 192, 36, 18);
        Gfx.Shape(c, t, Pal.Alpha(Pal.Espresso, 0.25f), 3.5f, ink: Pal.Mocha);
    }

    private static void progressBar(SKCanvas c)
    {
        // The round ends take 2 + 12 = 14 pixels per side, as the border says. Stretching
        // therefore lengthens the straight part and leaves the ends round.
        using var t = Gfx.RRect(2, 2, 116, 24, 12);
        using (var sh = Gfx.Vertical(2, 26, Pal.Lighter(Pal.Olive, 0.25f), Pal.Olive))
            Gfx.ShapeShader(c, t, sh, 0);
    }

    private static void scrollBg(SKCanvas c)
    {
        // The same rounded rectangle as in scrollBar, so a thumb at full length covers its track
        // exactly. The ends curve over y = 4 to 14, matching the 14 in both borders.
        using var t = Gfx.RRect(4, 4, 20, 112, 10);
        using var f = Gfx.Fill(Pal.Alpha(Pal.Espresso, 0.2f));
        c.DrawPath(t, f);
    }

    private static void scrollBar(SKCanvas c)
    {
        using var t = Gfx.RRect(4, 4, 20, 112, 10);
        Gfx.Shape(c, t, Pal.Caramel, 2.5f, ink: Pal.Mocha);
    }

    private static void busy(SKCanvas c)
    {
        for (int i = 0; i < 10; i++)
        {
            // Subtracting a quarter turn puts dot 0 at the top, and as y grows downwards the dots
            // run clockwise: dot 5 sits at the bottom, at (65, 109).
            double a = (i * Math.PI * 2 / 10) - (Math.PI / 2);
            float x = 65 + (float)(Math.Cos(a) * 44), y = 65 + (float)(Math.Sin(a) * 44);
            // Dividing by 9 rather than 10 lets the last dot reach exactly 1. Radius grows from 6
            // to 12 and opacity from 0.35 to 1, so the ring looks like a trail with its head just
            // left of the top.
            float t = i / 9f;
            using var d = Gfx.Circle(x, y, 6 + (t * 6));
            Gfx.Shape(c, d, Pal.Alpha(Pal.Mix(Pal.Latte, Pal.Terracotta, t), 0.35f + (0.65f * t)), 2.5f, ink: Pal.Alpha(Pal.Ink, 0.3f + (0.6f * t)));
        }
        // a coffee bean in the middle
        using var bean = Gfx.Oval(65, 65, 14, 19);
        Gfx.Shape(c, bean, Pal.Mocha, 3);
        using var slit = Gfx.Stroke(Pal.Latte, 3);
        using var sp = new SKPath();
        sp.MoveTo(65, 49);
        // The S-shaped slit runs from y = 49 to 81, and so stays inside the bean, which spans 46
        // to 84.
        sp.CubicTo(58, 60, 72, 70, 65, 81);
        c.DrawPath(sp, slit);
    }

    private static void localMarker(SKCanvas c)
    {
        using var pin = Gfx.Circle(45, 45, 36);
        Gfx.Shape(c, pin, Pal.Olive, 4, shadow: true);
        Icons.Draw(c, "human", 45, 46, 30, Pal.Paper);
    }

    private static void platformMarker(SKCanvas c)
    {
        // Same disc as in localMarker, so either marker can take the other's place without a
        // shift; colour and symbol tell them apart.
        using var pin = Gfx.Circle(45, 45, 36);
        Gfx.Shape(c, pin, Pal.Teal, 4, shadow: true);
        using var star = Gfx.SoftStar(45, 47, 24, 11);
        Gfx.Shape(c, star, Pal.Honey, 3);
    }
}
