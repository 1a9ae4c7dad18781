using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>A toggle button: a named node that is on or off; in a group, one is on at a time.</summary>
public sealed class SettingToggle
{
    public SettingToggle(Node node) => Node = node;

    public Node Node { get; }
    public string Name => Node.Name ?? "";
    public bool IsOn { get; internal set; }

    /// <summary>The click sound and the short lock after a release; none takes every click.</summary>
    public ToggleManager? Manager { get; set; }

    public bool Interactive => Manager?.interactable ?? true;

    /// <summary>Redraws the toggle for its state.</summary>
    public event Action<bool>? Changed;

    internal void Set(bool on)
    {
        IsOn = on;
        Changed?.Invoke(on);
    }
}

/// <summary>
/// Mutually exclusive toggles that edit one stored choice. Selecting a toggle turns the others off and
/// runs <see cref="OnToggleChange"/> for the one turned on, as a click on it does.
/// </summary>
public abstract class ToggleGroupBase
{
    protected ToggleGroupBase(GameSettings settings, IReadOnlyList<SettingToggle> toggles)
    {
        this.settings = settings;
        toggleGroupInstance = toggles;
        foreach (SettingToggle t in toggles)
        {
            t.Node.Clicked += _ =>
            {
                if (t.Interactive) Select(t);
            };
        }
    }

    protected readonly GameSettings settings;

    public IReadOnlyList<SettingToggle> toggleGroupInstance { get; }

    public SettingToggle? currentSelection => toggleGroupInstance.FirstOrDefault(t => t.IsOn);

    /// <summary>The group is shown: it selects the toggle of the stored value.</summary>
    public virtual void OnEnable() => _UpdatePieceStyle();

    public abstract void _UpdatePieceStyle();

    public abstract void OnToggleChange(bool newValue);

    protected void Select(SettingToggle toggle)
    {
        foreach (SettingToggle t in toggleGroupInstance)
        {
            if (!ReferenceEquals(t, toggle) && t.IsOn) t.Set(false);
        }
        bool wasOn = toggle.IsOn;
        toggle.Set(true);
        if (!wasOn) OnToggleChange(true);
    }

    protected void SelectQuietly(SettingToggle toggle)
    {
        foreach (SettingToggle t in toggleGroupInstance) t.Set(ReferenceEquals(t, toggle));
    }

    protected SettingToggle? Named(string name) => toggleGroupInstance.FirstOrDefault(t => t.Name == name);
}

/// <summary>Two choices by name, "toggle_p1" = 0 and "toggle_p2" = 1, stored through <paramref name="store"/>.</summary>
public abstract class TwoChoiceToggleGroup(GameSettings settings, IReadOnlyList<SettingToggle> toggles, bool blocksUntilEnabled)
    : ToggleGroupBase(settings, toggles)
{
    public const string P1 = "toggle_p1", P2 = "toggle_p2";

    /// <summary>While set (from creation until first shown), changes are not stored.</summary>
    public bool blockNotify { get; private set; } = blocksUntilEnabled;

    protected abstract int Stored { get; set; }

    public override void OnEnable()
    {
        blockNotify = false;
        base.OnEnable();
    }

    public override void _UpdatePieceStyle()
    {
        SettingToggle? t = Named(Stored == 1 ? P2 : P1);
        if (t != null) SelectQuietly(t);
    }

    public override void OnToggleChange(bool newValue)
    {
        SettingToggle? on = currentSelection;
        if (on == null || !newValue || blockNotify) return;
        int? value = on.Name switch
        {
            P1 => 0,
            P2 => 1,
            _ => null,
        };
        if (value is int v) Stored = v;
    }
}

public sealed class ToggleGroupBoard(GameSettings settings, IReadOnlyList<SettingToggle> toggles) : TwoChoiceToggleGroup(settings, toggles, true)
{
    protected override int Stored
    {
        get => settings.BoardBackground;
        set => settings.BoardBackground = value;
    }
}

public sealed class ToggleGroupPieceStyle(GameSettings settings, IReadOnlyList<SettingToggle> toggles) : TwoChoiceToggleGroup(settings, toggles, false)
{
    protected override int Stored
    {
        get => settings.PieceBackground;
        set => settings.PieceBackground = value;
    }
}

public sealed class ToggleGroupPieceType(GameSettings settings, IReadOnlyList<SettingToggle> toggles) : TwoChoiceToggleGroup(settings, toggles, true)
{
    protected override int Stored
    {
        get => settings.PieceArtwork;
        set => settings.PieceArtwork = value;
    }
}

/// <summary>The player's colour in a new-game dialog: "toggle_white" or "toggle_black", kept per game type.</summary>
public sealed class ToggleGroupPieceColor(GameSettings settings, IReadOnlyList<SettingToggle> toggles, GameType gameType = GameType.SINGLE_PLAYER)
    : ToggleGroupBase(settings, toggles)
{
    public const string WHITE = "toggle_white", BLACK = "toggle_black";

    public GameType gameType { get; } = gameType;

    public override void _UpdatePieceStyle()
    {
        SettingToggle? t = Named(GameSettings.PlayerColor(gameType) == ChessColor.BLACK ? BLACK : WHITE);
        if (t != null) SelectQuietly(t);
    }

    public override void OnToggleChange(bool newValue)
    {
        if (!newValue || currentSelection is not { } on) return;
        if (on.Name == WHITE) GameSettings.SetPlayerColor(gameType, ChessColor.WHITE);
        else if (on.Name == BLACK) GameSettings.SetPlayerColor(gameType, ChessColor.BLACK);
    }
}

/// <summary>The interface language: four toggles named by their <see cref="ToggleLangType"/>.</summary>
public sealed class ToggleGroupControl(GameSettings settings, IReadOnlyList<SettingToggle> toggles) : ToggleGroupBase(settings, toggles)
{
    public static string NameOf(ToggleLangType type) => "toggle_" + type.ToString().ToLowerInvariant();

    public override void _UpdatePieceStyle() => SelectToggle(GameSettings.ToggleOfLanguage(settings.Language), quietly: true);

    public void SelectToggle(ToggleLangType type) => SelectToggle(type, quietly: false);

    private void SelectToggle(ToggleLangType type, bool quietly)
    {
        SettingToggle? t = Named(NameOf(type));
        if (t == null) return;
        if (quietly) SelectQuietly(t);
        else Select(t);
    }

    public override void OnToggleChange(bool newValue)
    {
        if (!newValue || currentSelection is not { } on) return;
        foreach (ToggleLangType type in new[] { ToggleLangType.TOGGLE_VI, ToggleLangType.TOGGLE_EN, ToggleLangType.TOGGLE_CN, ToggleLangType.TOGGLE_TW })
        {
            if (on.Name != NameOf(type)) continue;
            settings.Language = GameSettings.LanguageOfToggle(type);
            return;
        }
    }
}

/// <summary>The move list's notation: "the language's own" or one of the styles, named "toggle_" + style name.</summary>
public sealed class ToggleGroupNotation(GameSettings settings, IReadOnlyList<SettingToggle> toggles) : ToggleGroupBase(settings, toggles)
{
    public const string AUTO = "toggle_auto";

    public static string NameOf(Rules.Notation.NotationStyle? style)
        => style is { } s ? "toggle_" + Rules.Notation.NotationStyles.Name(s) : AUTO;

    public override void _UpdatePieceStyle()
    {
        SettingToggle? t = Named(NameOf(settings.MoveNotationChoice)) ?? Named(AUTO);
        if (t != null) SelectQuietly(t);
    }

    public override void OnToggleChange(bool newValue)
    {
        if (!newValue || currentSelection is not { } on) return;
        if (on.Name == AUTO)
        {
            settings.MoveNotationChoice = null;
            return;
        }
        string name = on.Name["toggle_".Length..];
        if (Rules.Notation.NotationStyles.TryParse(name, out var style)) settings.MoveNotationChoice = style;
    }
}
