using Platform;

namespace Game;

/// <summary>
/// One entry of the block palette: dragging it out creates its block under the finger (within the
/// program's length limit) and hands the rest of the gesture to that block; a drag that creates
/// nothing scrolls the palette. The recording entry is inactive while no recording exists.
/// </summary>
public sealed class DraggableItemInstantiator : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject? ObjectToInstantiate;
    public float startYPos;
    public SceneObject? scrollRect;
    public bool inactiveRecord;
    public bool overflow;

    protected override void OnStart()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.GetComponent<ScrollView>() != null) { scrollRect = t.gameObject; break; }
        if (scrollRect == null) DebugLog.Error("DraggableItemInstantiator: " + name + " lies in no scroll view");
        if (ObjectToInstantiate != null && ObjectToInstantiate.name == "Record" && SoundCollector.singleton().GetAllRecordSources().Count == 0)
        {
            inactiveRecord = true;
            ObjectToInstantiate = null;
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (inactiveRecord)
            SystemPopup.OpenSimplePopUp("$_0014$Registrazioni", "$_0015$Vai nella sezione Voice Modulator e registra qualcosa prima!", EmptyResponse);
        overflow = false;
        startYPos = e.Position.Y;
        PointerRouter.Send(scrollRect, PointerKind.BeginDrag, e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (LogicBlockManager.isPlaying || overflow) return;
        if (GameManager.activeGameState == GAME_STATE.TRAINING && e.Position.Y - startYPos <= 50f)
        {
            PointerRouter.Send(scrollRect, PointerKind.Drag, e);
            return;
        }
        overflow = false;
        PinchZoom.ScrollEnabled(false);
        DraggableItemsManager.GridInertia(false);
        CreateInstance(e);
    }

    public void CreateInstance(PointerEvent eventData)
    {
        var m = DraggableItemsManager.instance;
        if (ObjectToInstantiate == null || m == null) return;
        if (DraggableItemsManager.AddToCanvasPosition(ObjectToInstantiate, m.pointerPos, true) && m.currentItem != null)
        {
            var block = m.currentItem.gameObject;
            eventData.DragTarget = block;
            PointerRouter.Send(block, PointerKind.BeginDrag, eventData);
            return;
        }
        overflow = true;
        PinchZoom.ScrollEnabled(true);
        DraggableItemsManager.GridInertia(true);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (overflow) return;
        PinchZoom.ScrollEnabled(true);
        DraggableItemsManager.GridInertia(true);
        PointerRouter.Send(scrollRect, PointerKind.EndDrag, e);
    }

    public void EmptyResponse(ResponsePopup r)
    {
        if (r == ResponsePopup.OK) DebugLog.Log("OK!!");
    }
}
