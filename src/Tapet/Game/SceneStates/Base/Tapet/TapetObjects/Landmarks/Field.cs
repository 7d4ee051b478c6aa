using Engine.Content;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

public enum FieldStatus
{
    Empty = 0,
    LeftSideFull = 1,
    RightSideFull = 2,
    HalfEmptyAnywhere = 3,
    Full = 4,
}

/// <summary>The wheat field: two groups of stalks, cut by pokes or the tractor, grown back by watering.</summary>
public class Field : TapetObject
{
    [Authored] protected List<Wheat> _wheatGroupLeft = new();
    [Authored] protected List<Wheat> _wheatGroupRight = new();
    protected FieldStatus _fieldStatus = FieldStatus.Full;
    protected List<Hay>? _hayCollection;
    protected int _harvestedWheat;
    protected int _halfWheat;
    protected int _totalWheat;

    public FieldStatus FieldStatus => _fieldStatus;
    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    public void SetHayCollection(List<Hay> hay) => _hayCollection = hay;

    public override void Init(int id, Engine.Scene.Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        _totalWheat = _wheatGroupLeft.Count + _wheatGroupRight.Count;
        _halfWheat = (int)MathF.Floor(_totalWheat * 0.5f);
    }

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        if (interaction == TapetObjectInteraction.WaterPlants) SpawnWheat();
    }

    /// <summary>Grows every cut stalk back.</summary>
    public virtual void SpawnWheat()
    {
        _fieldStatus = FieldStatus.Full;
        _harvestedWheat = 0;
        RemoveReceivingInteraction(TapetObjectInteraction.WaterPlants);
    }

    /// <summary>One stalk was cut by <paramref name="harvester"/>; the field's reaction comes with the growing cycle.</summary>
    public virtual void OnWheatHarvested(TapetObject harvester) => _harvestedWheat++;
}
