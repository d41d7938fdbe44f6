using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;

namespace Tarmac.Game.Scenes.Shared;

/// <summary>
/// Builds the settings screen (<see cref="SettingsScreen"/>) in a game's UI style: a full-screen panel
/// holding a card with five tabs, one page of rows per tab (caption, a step down, the value or a bar, a
/// step up), the page of key and gamepad bindings, and a back button. Object names: tabs "AudioTab" …,
/// pages "AudioPage" …, row steps "&lt;row&gt;Down" and "&lt;row&gt;Up", bindings "Key&lt;action&gt;" and
/// "Pad&lt;action&gt;", "ResetBindings".
/// </summary>
public static class SettingsPanel
{
    /// <summary>Page names, in tab order.</summary>
    public static readonly string[] PageNames = { "Audio", "Display", "Driving", "Controls", "Camera" };

    /// <summary>Size of the card in reference pixels.</summary>
    public static readonly Vector2 CardSize = new(1120, 650);

    private const float RowTop = -180f, RowStep = 62f, RowHeight = 52f;

    /// <summary>Rows a page holds at the usual spacing; a longer page closes its rows up so the last stays above the back button.</summary>
    private const int RoomyRows = 6;

    private const float TightRowStep = 54f;

    /// <summary>
    /// The panel named <paramref name="name"/> under <paramref name="parent"/>, hidden; <paramref name="back"/>
    /// is the back button's operation (Esc presses it too), <paramref name="click"/> sounds on every press.
    /// <paramref name="audioPage"/> is the audio page, where a game adds its music switch at <see cref="RowOffset"/>(2).
    /// Without <paramref name="stuntRows"/> (the parking game) the rows only the stunt game uses, boost and side views, are left out.
    /// </summary>
    public static SettingsScreen Build(GameObject parent, string name, UiStyle style, string backName, Action back, bool savesLayout, out GameObject audioPage, Action? click = null, bool stuntRows = true)
    {
        GameObject panel = UiBuilder.FullPanel(parent, name, style);
        GameObject card = UiBuilder.Card(panel, "Card", "SETTINGS", CardSize, style);
        SettingsScreen screen = panel.AddComponent<SettingsScreen>();
        screen.SavesLayout = savesLayout;
        screen.TabOn = style.Primary;
        screen.TabOff = style.Secondary;
        screen.BindingColor = style.Text;
        screen.ClashColor = style.Danger;

        Action Clicked(Action a) => click == null ? a : () =>
        {
            click();
            a();
        };

        float tabW = 196f, gap = 12f, x0 = -((PageNames.Length * tabW) + ((PageNames.Length - 1) * gap)) / 2f + (tabW / 2f);
        for (int i = 0; i < PageNames.Length; i++)
        {
            int page = i;
            UIButton tab = UiBuilder.Button(card, PageNames[i] + "Tab", SettingsScreen.TabNames[i], Clicked(() => screen.ShowTab(page)), UiBuilder.Top, new Vector2(x0 + (i * (tabW + gap)), -100), new Vector2(tabW, 54), style, ButtonKind.Secondary);
            tab.GameObject.GetComponentInChildren<UIText>()!.FontSize = 24f;
            screen.Tabs[i] = tab;

            var pageObj = new GameObject(card, PageNames[i] + "Page");
            pageObj.AddComponent<UIRect>().Stretch();
            screen.Pages[i] = pageObj;
            if (i == SettingsScreen.ControlsPage)
            {
                BindingsPage(pageObj, style, screen, Clicked, stuntRows);
                continue;
            }

            List<SettingRow> rows = SettingsScreen.RowsOf(i, savesLayout, stuntRows);
            float step = rows.Count > RoomyRows ? TightRowStep : RowStep;
            for (int r = 0; r < rows.Count; r++)
            {
                Row(pageObj, r, rows[r], style, screen, Clicked, step);
            }

            screen.Rows.AddRange(rows);
        }

        for (int i = 1; i < screen.Pages.Length; i++)
        {
            screen.Pages[i]!.SetActive(false);
        }

        audioPage = screen.Pages[0]!;
        screen.Note = UiBuilder.Label(card, "Note", string.Empty, UiBuilder.Bottom, new Vector2(-20, 38), new Vector2(500, 40), style, 20f, TextAlign.Center, style.TextMuted);
        UiBuilder.Button(card, backName, "BACK", Clicked(back), UiBuilder.BottomLeft, new Vector2(30, 26), new Vector2(200, 64), style).Shortcut = Key.Escape;
        panel.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The settings screen over a level's pause panel: a "Settings" button on <paramref name="pauseCard"/>
    /// opens it, its "SettingsBack" button (or Esc) closes it and leaves the pause panel showing.
    /// </summary>
    public static SettingsScreen OverPause(GameObject canvas, GameObject pauseCard, Vector2 buttonAt, Vector2 buttonSize, UiStyle style, Func<GameObject, string, string, Action, Vector2, Vector2, UIButton> button, bool savesLayout, Action? click = null, bool stuntRows = true)
    {
        SettingsScreen? screen = null;
        screen = Build(canvas, "SettingsPanel", style, "SettingsBack", () => screen!.GameObject.SetActive(false), savesLayout, out _, click, stuntRows);
        button(pauseCard, "Settings", "SETTINGS", () => screen.GameObject.SetActive(true), buttonAt, buttonSize);
        return screen;
    }

    /// <summary>Where row <paramref name="row"/> of a page lies: offset from the card's top-left corner at horizontal position <paramref name="x"/>.</summary>
    public static Vector2 RowOffset(int row, float x = 60f, float step = RowStep) => new(x, RowTop - (row * step));

    /// <summary>Left edge of a row's controls, in reference pixels from the card's left.</summary>
    public const float ControlX = 520f;

    private static void Row(GameObject page, int index, SettingRow row, UiStyle style, SettingsScreen screen, Func<Action, Action> clicked, float step)
    {
        float rowHeight = step < RowStep ? step - 8f : RowHeight;
        var line = new GameObject(page, row.Name);
        line.AddComponent<UIRect>().At(UiBuilder.TopLeft, RowOffset(index, 40f, step), new Vector2(CardSize.X - 80f, rowHeight));
        UiBuilder.Label(line, "Caption", row.Caption, UiBuilder.TopLeft, new Vector2(20, 0), new Vector2(440, rowHeight), style, 26f, TextAlign.Left, style.Text, bold: true);
        UiBuilder.Button(line, row.Name + "Down", "<", clicked(() => screen.Change(row, -1)), UiBuilder.TopLeft, new Vector2(ControlX - 40f, 0), new Vector2(64, rowHeight), style, ButtonKind.Secondary);
        const float BoxW = 340f;
        float boxX = ControlX - 40f + 64f + 12f;
        if (row.Fill != null)
        {
            row.FillImage = UiBuilder.FillBar(line, "Bar", UiBuilder.TopLeft, new Vector2(boxX, -4), new Vector2(BoxW, rowHeight - 8), style, row.Fill(), style.Fill);
            // A click on the bar sets the level there; the keys step it with the arrow buttons instead.
            GameObject bar = row.FillImage.GameObject.Parent!;
            UIButton press = bar.AddComponent<UIButton>();
            press.Focusable = false;
            press.OnPress = () =>
            {
                if (Runtime.Current is { } rt && UiSystem.Find(bar.Scene, rt.ScreenSize, bar) is UiItem it && it.Width > 0f)
                {
                    screen.SetLevel(row, (InputState.Current.PointerPosition.X - it.X) / it.Width);
                }
            };
        }
        else
        {
            UiBuilder.Image(line, "Box", UiBuilder.TopLeft, new Vector2(boxX, -4), new Vector2(BoxW, rowHeight - 8), style.Track, cornerRadius: 10f);
        }

        row.ValueText = UiBuilder.Label(line, "Value", row.Value(), UiBuilder.TopLeft, new Vector2(boxX, 0), new Vector2(BoxW, rowHeight), style, 24f, TextAlign.Center, style.Text, bold: true);
        UiBuilder.Button(line, row.Name + "Up", ">", clicked(() => screen.Change(row, 1)), UiBuilder.TopLeft, new Vector2(boxX + BoxW + 12f, 0), new Vector2(64, rowHeight), style, ButtonKind.Secondary);
    }

    private static void BindingsPage(GameObject page, UiStyle style, SettingsScreen screen, Func<Action, Action> clicked, bool stuntRows)
    {
        List<InputAction> actions = InputBindings.Actions.Where(a => stuntRows || a != InputAction.Boost).ToList();
        int driving = actions.Count(InputBindings.IsDriving);
        for (int col = 0; col < 2; col++)
        {
            float x = 40f + (col * 530f);
            UiBuilder.Label(page, "KeysCaption" + col, "KEYBOARD", UiBuilder.TopLeft, new Vector2(x + 190, -168), new Vector2(200, 26), style, 18f, TextAlign.Center, style.TextMuted, bold: true);
            UiBuilder.Label(page, "PadCaption" + col, "GAMEPAD", UiBuilder.TopLeft, new Vector2(x + 400, -168), new Vector2(110, 26), style, 18f, TextAlign.Center, style.TextMuted, bold: true);
        }

        for (int i = 0; i < actions.Count; i++)
        {
            InputAction a = actions[i];
            int col = InputBindings.IsDriving(a) ? 0 : 1;
            int row = col == 0 ? i : i - driving;
            float x = 40f + (col * 530f), y = -198f - (row * 50f);
            UiBuilder.Label(page, a + "Caption", Caption(a), UiBuilder.TopLeft, new Vector2(x, y), new Vector2(180, 42), style, 20f, TextAlign.Left, style.Text, bold: true);
            foreach (bool pad in new[] { false, true })
            {
                var cell = new BindingCell(a, pad);
                UIButton b = UiBuilder.Button(page, (pad ? "Pad" : "Key") + a, string.Empty, clicked(() => screen.Rebind(cell)), UiBuilder.TopLeft, new Vector2(pad ? x + 400 : x + 190, y), new Vector2(pad ? 110 : 200, 42), style, ButtonKind.Secondary);
                cell.Label = UiBuilder.Label(b.GameObject, "Binding", string.Empty, UiBuilder.Center, Vector2.Zero, new Vector2(pad ? 106 : 194, 40), style, pad ? 15f : 18f, TextAlign.Center, style.Text, bold: true);
                screen.Bindings.Add(cell);
            }
        }

        UiBuilder.Button(page, "ResetBindings", "RESET TO DEFAULTS", clicked(screen.ResetBindings), UiBuilder.BottomRight, new Vector2(-30, 26), new Vector2(300, 64), style, ButtonKind.Danger)
            .GameObject.GetComponentInChildren<UIText>()!.FontSize = 24f;
    }

    private static string Caption(InputAction a) => a switch
    {
        InputAction.Throttle => "THROTTLE",
        InputAction.Brake => "BRAKE / REVERSE",
        InputAction.SteerLeft => "STEER LEFT",
        InputAction.SteerRight => "STEER RIGHT",
        InputAction.Handbrake => "HANDBRAKE",
        InputAction.Boost => "BOOST",
        InputAction.Pause => "PAUSE",
        InputAction.MenuUp => "MENU UP",
        InputAction.MenuDown => "MENU DOWN",
        InputAction.MenuLeft => "MENU LEFT",
        InputAction.MenuRight => "MENU RIGHT",
        InputAction.Confirm => "PRESS BUTTON",
        _ => "BACK",
    };
}
