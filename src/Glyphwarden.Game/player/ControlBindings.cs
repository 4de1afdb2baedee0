using System.Runtime.CompilerServices;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Player;

/// <summary>A place a binding goes: one of an action's key slots, or its gamepad button.</summary>
public readonly record struct BindingSlot(ControlAction Action, InputDevice Device, int Index = 0)
{
    /// <summary>The slot's part of its stored key ("key0", "key1", "pad").</summary>
    public string StoredName => Device == InputDevice.Gamepad ? "pad" : "key" + Index;
}

/// <summary>
/// The keys and gamepad buttons of every action as the player has set them, over the defaults of
/// <see cref="GameControls"/>. Each slot is stored under a key of its own the moment it changes;
/// a key or button serves one action only, so a binding that would take another action's is
/// refused with a message saying whose it is. One set per preference store, read once.
/// </summary>
public sealed class ControlBindings
{
    private static readonly ConditionalWeakTable<IPreferenceStore, ControlBindings> sets = new();

    private readonly IPreferenceStore store;
    private readonly string[][] keys;
    private readonly string[] pad;

    private ControlBindings(IPreferenceStore store)
    {
        this.store = store;
        keys = new string[GameControls.All.Count][];
        pad = new string[GameControls.All.Count];
        foreach (var control in GameControls.All)
        {
            var i = (int)control.Action;
            keys[i] = new string[GameControls.KeySlots];
            for (var k = 0; k < GameControls.KeySlots; k++)
                keys[i][k] = Stored(new BindingSlot(control.Action, InputDevice.Keyboard, k)) ?? control.DefaultKeys[k];
            pad[i] = Stored(new BindingSlot(control.Action, InputDevice.Gamepad)) ?? control.DefaultPadButton;
        }
    }

    /// <summary>The bindings kept in a store.</summary>
    public static ControlBindings For(IPreferenceStore store) => sets.GetValue(store, static s => new ControlBindings(s));

    /// <summary>The bindings of the running game's store.</summary>
    public static ControlBindings Current => For(Runtime.Current.Prefs);

    /// <summary>Goes up at every change, so that readers rebuild what they made from the bindings.</summary>
    public int Version { get; private set; }

    /// <summary>The action's keys, slot by slot ("" where a slot is empty).</summary>
    public IReadOnlyList<string> KeysOf(ControlAction action) => keys[(int)action];

    /// <summary>The action's gamepad button ("" when it has none).</summary>
    public string PadButtonOf(ControlAction action) => pad[(int)action];

    /// <summary>What a slot holds now.</summary>
    public string this[BindingSlot slot] => slot.Device == InputDevice.Gamepad ? pad[(int)slot.Action] : keys[(int)slot.Action][slot.Index];

    /// <summary>The first key bound to the action, or "" when it has none.</summary>
    public string FirstKey(ControlAction action)
    {
        foreach (var key in keys[(int)action])
            if (key.Length > 0) return key;
        return "";
    }

    /// <summary>What a player reads for the action on a device: its keys ("Space / Z") or its button.</summary>
    public string Label(ControlAction action, InputDevice device)
    {
        if (device == InputDevice.Gamepad) return GameControls.PadLabel(pad[(int)action]);
        var shown = keys[(int)action].Where(k => k.Length > 0).Select(GameControls.KeyLabel).ToList();
        return shown.Count == 0 ? "-" : string.Join(" / ", shown);
    }

    /// <summary>
    /// Puts a key or button into a slot and stores it. Null when it is bound; otherwise the message
    /// that tells the player why not (reserved, or already another action's), and nothing changes.
    /// </summary>
    public string? Bind(BindingSlot slot, string name)
    {
        var gamepad = slot.Device == InputDevice.Gamepad;
        var label = gamepad ? GameControls.PadLabel(name) : GameControls.KeyLabel(name);
        if (name.Length == 0 || (gamepad ? GameControls.IsReservedPadButton(name) : GameControls.IsReservedKey(name))
            || (!gamepad && name == "Escape" && slot.Action != ControlAction.Pause))
            return string.Format(GameTexts.Get("binding_reserved"), label);
        if (this[slot] == name) return null;
        if (Holder(name, gamepad) is { } other)
            return string.Format(GameTexts.Get("binding_taken"), label, GameTexts.Get(GameControls.Of(other).CaptionKey));
        Set(slot, name);
        return null;
    }

    /// <summary>Every action back to its default keys and button, stored.</summary>
    public void Reset()
    {
        foreach (var control in GameControls.All)
        {
            for (var k = 0; k < GameControls.KeySlots; k++) Set(new BindingSlot(control.Action, InputDevice.Keyboard, k), control.DefaultKeys[k]);
            Set(new BindingSlot(control.Action, InputDevice.Gamepad), control.DefaultPadButton);
        }
    }

    private ControlAction? Holder(string name, bool gamepad)
    {
        foreach (var control in GameControls.All)
        {
            var i = (int)control.Action;
            if (gamepad ? pad[i] == name : Array.IndexOf(keys[i], name) >= 0) return control.Action;
        }
        return null;
    }

    private void Set(BindingSlot slot, string name)
    {
        if (slot.Device == InputDevice.Gamepad) pad[(int)slot.Action] = name;
        else keys[(int)slot.Action][slot.Index] = name;
        // A slot that is empty by default is stored as a space, as an unset key reads "".
        PlayerPrefsManager.SetBinding(store, GameControls.Of(slot.Action).Id, slot.StoredName, name.Length == 0 ? " " : name);
        Version++;
    }

    private string? Stored(BindingSlot slot)
    {
        var value = PlayerPrefsManager.GetBinding(store, GameControls.Of(slot.Action).Id, slot.StoredName);
        if (value.Length == 0) return null;
        if (value == " ") return "";
        // Only names a key or button can have: letters and digits.
        return value.All(char.IsAsciiLetterOrDigit) ? value : null;
    }
}
