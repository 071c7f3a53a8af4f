using System.Numerics;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;

namespace Marivane.Match3D;

/// <summary>
/// The heap view's stand-in for the rules: a tapped item lifts and flies to the next free
/// slot, spinning, and three of a kind pop. It shows the effects the treasure game uses,
/// without its clock, stars or screens.
/// </summary>
public sealed class HeapRowDemo : Component
{
    public Match3DStage stage = null!;
    readonly List<Item> _row = new();

    public void Watch(IEnumerable<Item> items)
    {
        foreach (var item in items) item.onClicked += OnClicked;
    }

    void OnClicked(Item item)
    {
        if (_row.Count >= Match3DStage.SlotCount || item.itemState != Match3DGame.ItemState.Available) return;
        item.TakeFromHeap();
        item.itemState = Match3DGame.ItemState.InHolder;
        item.Lift(3f);
        // Like kinds stand together: the item goes after the last of its kind.
        int at = _row.FindLastIndex(i => i.itemID == item.itemID) + 1;
        if (at == 0) at = _row.Count;
        _row.Insert(at, item);
        Seat();
        var same = _row.Where(i => i.itemID == item.itemID).ToList();
        if (same.Count < 3) return;
        float flight = Vector3.Distance(item.Transform.Position, stage.matchHolderView[_row.IndexOf(item)].Transform.Position) / MatchHolder.MoveSpeed;
        Invoke(() => Merge(same), flight + 0.15f);
    }

    void Merge(List<Item> three)
    {
        var centre = three.Aggregate(Vector3.Zero, (s, i) => s + i.Transform.Position) / three.Count;
        foreach (var item in three)
        {
            foreach (var view in stage.matchHolderView)
                if (view.itemInHolder == item) view.Release();
            _row.Remove(item);
            item.itemState = Match3DGame.ItemState.Removed;
            item.Transform.SetParent(Transform);
            var i = item;
            Runtime.Tweens.Move(item.Transform, centre, 0.2f).SetOwner(this).OnComplete(() => i.GameObject.SetActive(false));
        }
        Match3DEffects.MergePop(Transform, centre);
        Invoke(Seat, 0.2f);
    }

    // Every row item into its slot view, in row order.
    void Seat()
    {
        foreach (var view in stage.matchHolderView) view.Release();
        for (int i = 0; i < _row.Count; i++) stage.matchHolderView[i].Hold(_row[i]);
    }

    protected override void Update()
    {
        float angle = (float)Runtime.Clock.Time * 30f;
        float dt = Runtime.Clock.DeltaTime;
        foreach (var view in stage.matchHolderView)
        {
            view.myUpdate(angle);
            view.UpdatePosition(dt);
        }
    }
}
