using System.Numerics;

namespace Qixi.Game;

/// <summary>What the editor keeps of one item to put it back: its template, its description and its place.</summary>
public sealed record ItemState(string TemplateName, GameItemData Data, Vector2 Position)
{
    public static ItemState Of(CreateCustomObj item)
    {
        var p = item.Transform.Position;
        return new ItemState(item.itemData.itemName, EditorItems.Copy(item.itemData), new Vector2(p.X, p.Y));
    }
}

/// <summary>One undoable change of the level. Items are named by their place among the placed items,
/// which only the history changes, so a command finds its item again after others were undone.</summary>
public abstract class EditCommand
{
    public abstract void Undo(CreaterMgr mgr);
    public abstract void Redo(CreaterMgr mgr);

    /// <summary>Takes a following change of the same kind on the same item into this one.</summary>
    public virtual bool TryMerge(EditCommand next) => false;
}

/// <summary>An item joined the level at an index (placed, pasted); undone it leaves again.</summary>
public sealed class PlaceCommand(int index, ItemState state) : EditCommand
{
    public int Index => index;
    public override void Undo(CreaterMgr mgr) => mgr.RemoveItemAt(index);
    public override void Redo(CreaterMgr mgr) => mgr.InsertItem(index, state);
}

/// <summary>An item left the level; undone it comes back at its old place in the order.</summary>
public sealed class DeleteCommand(int index, ItemState state) : EditCommand
{
    public override void Undo(CreaterMgr mgr) => mgr.InsertItem(index, state);
    public override void Redo(CreaterMgr mgr) => mgr.RemoveItemAt(index);
}

/// <summary>An item changed (moved, nudged, an attribute edited). Consecutive changes of one kind on one
/// item (the keystrokes of one typed number, a run of nudges) undo as one.</summary>
public sealed class ChangeCommand(int index, string kind, ItemState before, ItemState after) : EditCommand
{
    ItemState _after = after;

    public int Index => index;
    public string Kind => kind;

    public override void Undo(CreaterMgr mgr) => mgr.ApplyState(index, before);
    public override void Redo(CreaterMgr mgr) => mgr.ApplyState(index, _after);

    public override bool TryMerge(EditCommand next)
    {
        if (next is not ChangeCommand c || c.Index != index || c.Kind != kind || kind == "move") return false;
        _after = c._after;
        return true;
    }
}

/// <summary>
/// One history per level: commands in order, an index of the next one to redo, and the index at
/// which the level was last saved (the level is unsaved whenever the two differ).
/// </summary>
public sealed class EditorHistory
{
    readonly List<EditCommand> _done = new();
    int _index;
    int _cleanIndex;
    bool _sealed = true;

    public int Count => _done.Count;
    public int Index => _index;
    public bool CanUndo => _index > 0;
    public bool CanRedo => _index < _done.Count;

    /// <summary>True when the level differs from what was last saved (or loaded).</summary>
    public bool IsDirty => _index != _cleanIndex;

    /// <summary>Records a change that has already been made.</summary>
    public void Add(EditCommand c)
    {
        if (_index < _done.Count)
        {
            // the undone future is gone; a saved state inside it can never be reached again
            if (_cleanIndex > _index) _cleanIndex = -1;
            _done.RemoveRange(_index, _done.Count - _index);
        }
        if (!_sealed && _index > 0 && _index != _cleanIndex && _done[_index - 1].TryMerge(c)) return;
        _done.Add(c);
        _index++;
        _sealed = false;
    }

    /// <summary>The next change starts a command of its own (a field was left, another item chosen).</summary>
    public void Seal() => _sealed = true;

    public bool Undo(CreaterMgr mgr)
    {
        if (!CanUndo) return false;
        _done[--_index].Undo(mgr);
        _sealed = true;
        return true;
    }

    public bool Redo(CreaterMgr mgr)
    {
        if (!CanRedo) return false;
        _done[_index++].Redo(mgr);
        _sealed = true;
        return true;
    }

    public void MarkClean()
    {
        _cleanIndex = _index;
        _sealed = true;
    }

    public void Clear()
    {
        _done.Clear();
        _index = _cleanIndex = 0;
        _sealed = true;
    }
}

/// <summary>Copies of item descriptions, kind records included (a copy shares nothing with its original).</summary>
public static class EditorItems
{
    public static GameItemData Copy(GameItemData d)
    {
        var c = new GameItemData();
        CopyInto(c, d);
        return c;
    }

    /// <summary>Overwrites target with the values of source (so whoever holds target sees them).</summary>
    public static void CopyInto(GameItemData target, GameItemData source)
    {
        target.isCtrlObj = source.isCtrlObj;
        target.isDynamic = source.isDynamic;
        target.itemName = source.itemName;
        target.pos = source.pos;
        target.angle = source.angle;
        target.mass = source.mass;
        target.type = source.type;
        target.gameItemData_ForceBreak = source.gameItemData_ForceBreak is { } f ? new ForceBreak { BreakForce = f.BreakForce } : null;
        target.gameItemData_SpringItem = source.gameItemData_SpringItem is { } s
            ? new SpringItem { distance_sp = s.distance_sp, hardness = s.hardness } : null;
        target.gameItemData_SeesawData = source.gameItemData_SeesawData is { } q
            ? new SeesawData { useLimit = q.useLimit, lowAngle = q.lowAngle, upperAngle = q.upperAngle } : null;
    }
}
