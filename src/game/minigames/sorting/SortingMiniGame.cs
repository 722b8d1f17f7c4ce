using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Rendering;

/// <summary>
/// The sorting game: items of a few types lie scattered over a grid of slots, and the player
/// drags them from slot to slot until every type sits together in one line. A dropped item
/// snaps to the nearest free slot. The items hear "OnGrab", "OnRelease", "OnRowComplete" and
/// "OnAllComplete"; when every type is lined up the game is won a second later. It cannot be lost.
/// </summary>
public class SortingMiniGame : MiniGame
{
    /// <summary>Which world axis a dragged item is lifted along.</summary>
    public enum Orientation
    {
        /// <summary>A board seen from the front: items lift along z.</summary>
        SideView = 0,
        /// <summary>A table seen from above: items lift along y.</summary>
        TopDownView = 1,
    }

    /// <summary>The tag that marks an item a finger can take.</summary>
    public const string ITEM_TAG = "Respawn";
    /// <summary>How close an item must be to a slot to take it.</summary>
    public const float SLOT_EPSILON = 0.001f;
    /// <summary>Seconds between the last type lining up and the win.</summary>
    public const float WIN_DELAY = 1f;
    /// <summary>How often a first layout that lines up every type is shuffled again.</summary>
    public const int PLACEMENT_ATTEMPTS = 32;

    public Orientation orientation = Orientation.SideView;
    /// <summary>Parent whose children are the slots, in child order.</summary>
    public Transform? slots;
    /// <summary>Number of lines the slots are divided into.</summary>
    public int itemPerLine = -1;
    public int itemsPerType = 3;
    /// <summary>One template per type; the order defines the types.</summary>
    public Template[] prefabsTypes = Array.Empty<Template>();
    /// <summary>Lift of a dragged item above (along the lift axis) the game's own position.</summary>
    public float grabLift = 0.5f;
    /// <summary>Seed of the scattering; 0 scatters differently every time.</summary>
    public int seed;

    Transform[,] _slots = new Transform[0, 0];
    readonly List<Transform> _items = new();
    Transform? _grab;
    Vector3 _grabScreenPoint;
    Vector3 _grabOffset;
    Camera? _cam;
    int _matches;
    readonly List<RaycastHit> _hits = new();

    /// <summary>Types lined up now.</summary>
    public int GetMatches() => _matches;

    public int GetTypeCount() => prefabsTypes.Length;

    /// <summary>The items in creation order: <see cref="itemsPerType"/> of the first type, then of the next.</summary>
    public IReadOnlyList<Transform> GetItems() => _items;

    /// <summary>The item being dragged, or null.</summary>
    public Transform? GetGrabbed() => _grab;

    public Camera? GetCamera() => _cam;

    public bool IsComplete() => prefabsTypes.Length > 0 && _matches >= prefabsTypes.Length;

    /// <summary>Lines and slots per line of the grid.</summary>
    public (int lines, int perLine) GetGridSize() => (_slots.GetLength(0), _slots.GetLength(1));

    public Transform GetSlot(int line, int index) => _slots[line, index];

    public override void OnPrepare(MiniGameContainer container)
    {
        base.OnPrepare(container);
        BuildGrid();
        var random = seed != 0 ? new Random(seed) : GameRandom.current;
        var free = new List<Transform>();
        foreach (var s in _slots) free.Add(s);
        _items.Clear();
        foreach (var type in prefabsTypes)
        {
            if (type == null) continue;
            for (int k = 0; k < itemsPerType; k++)
            {
                if (free.Count == 0) break;
                var item = Instantiate(type, transform).transform;
                item.sceneObject.name = type.name + "_" + k.ToString(CultureInfo.InvariantCulture);
                item.sceneObject.tag = ITEM_TAG;
                int at = random.Next(free.Count);
                item.position = free[at].position;
                free.RemoveAt(at);
                _items.Add(item);
            }
        }
        // A scattering that already lines up every type leaves the player nothing to do:
        // shuffle again (a few times at most; a grid that can only line up is reported by
        // the configuration check and simply won at the start).
        for (int attempt = 1; attempt < PLACEMENT_ATTEMPTS && _items.Count > 0 && MatchCount() >= prefabsTypes.Length; attempt++)
            Scatter(random);
    }

    void BuildGrid()
    {
        int lines = Math.Max(0, itemPerLine);
        int count = slots != null ? slots.childCount : 0;
        int perLine = lines > 0 ? count / lines : 0;
        _slots = new Transform[lines > 0 && perLine > 0 ? lines : 0, perLine];
        for (int i = 0; i < _slots.GetLength(0); i++)
            for (int j = 0; j < perLine; j++)
                _slots[i, j] = slots!.GetChild(i * perLine + j);
    }

    void Scatter(Random random)
    {
        var free = new List<Transform>();
        foreach (var s in _slots) free.Add(s);
        foreach (var item in _items)
        {
            int at = random.Next(free.Count);
            item.position = free[at].position;
            free.RemoveAt(at);
        }
    }

    public override IEnumerator OnExecute()
    {
        DisableStockCamera();
        _matches = MatchCount();
        _cam = GetComponentInChildren<Camera>();
        yield return base.OnExecute();
        if (IsComplete())
        {
            Log.Warning("SortingMiniGame: every type is lined up from the start");
            CompleteGame();
        }
    }

    protected override void OnUpdate()
    {
        if (_cam == null) return;
        DragUpdate();
        GrabCheck();
    }

    void DragUpdate()
    {
        if (_grab == null) return;
        var t = PointerWorldPoint() + _grabOffset;
        var own = transform.position;
        _grab.position = orientation == Orientation.SideView
            ? new Vector3(t.X, t.Y, own.Z + grabLift)
            : new Vector3(t.X, own.Y + grabLift, t.Z);
    }

    Vector3 PointerWorldPoint()
    {
        var p = Input.pointerPosition;
        return _cam!.ScreenToWorldPoint(new Vector3(p.X, p.Y, _grabScreenPoint.Z));
    }

    void GrabCheck()
    {
        if (IsComplete()) return;
        if (_grab != null)
        {
            if (Input.pointerUp)
            {
                var released = _grab;
                _grab = null;
                Release(released);
            }
            return;
        }
        if (!Input.pointerDown) return;
        Physics.RaycastAll(_cam!.ScreenPointToRay(Input.pointerPosition), _hits);
        for (int h = 0; h < _hits.Count; h++)
        {
            var o = _hits[h].collider.sceneObject;
            if (!o.CompareTag(ITEM_TAG)) continue;
            _grab = o.transform;
            _grabScreenPoint = _cam.WorldToScreenPoint(_grab.position);
            _grabOffset = _grab.position - PointerWorldPoint();
            o.SendMessage("OnGrab");
            break;
        }
        _hits.Clear();
    }

    void Release(Transform item)
    {
        var (line, index) = NearestFreeSlot(item);
        if (line >= 0) item.position = _slots[line, index].position;
        item.sceneObject.SendMessage("OnRelease");
        int previous = _matches;
        _matches = MatchCount();
        if (_matches > previous)
        {
            if (_matches < prefabsTypes.Length) NotifyLine(item);
            else CompleteGame();
        }
        Log.Info("MATCHES: " + _matches.ToString(CultureInfo.InvariantCulture) + "/" + prefabsTypes.Length.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The free slot nearest to an item, searched line by line (the first one wins a tie); a slot
    /// is taken when another item sits on it, so the slot the item came from is free for it.
    /// (-1, -1) when every slot is taken.
    /// </summary>
    public (int line, int index) NearestFreeSlot(Transform item)
    {
        var at = item.position;
        (int, int) best = (-1, -1);
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _slots.GetLength(0); i++)
        {
            for (int j = 0; j < _slots.GetLength(1); j++)
            {
                var slot = _slots[i, j].position;
                if (IsTaken(slot, item)) continue;
                float d = Vector3.Distance(at, slot);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = (i, j);
                }
            }
        }
        return best;
    }

    bool IsTaken(Vector3 slot, Transform by)
    {
        for (int k = 0; k < _items.Count; k++)
        {
            var other = _items[k];
            if (other != by && Vector3.Distance(other.position, slot) <= SLOT_EPSILON) return true;
        }
        return false;
    }

    /// <summary>The (index in its line, line) of the slot an item occupies, or (-1, -1).</summary>
    public (int x, int y) GetSlotPosition(Transform item)
    {
        var (line, index) = NearestFreeSlot(item);
        return line < 0 ? (-1, -1) : (index, line);
    }

    /// <summary>How many types have all their items in one line.</summary>
    int MatchCount()
    {
        int matches = 0;
        for (int type = 0; type < prefabsTypes.Length; type++)
        {
            int reference = -1, count = 0;
            bool set = false;
            for (int k = 0; k < itemsPerType; k++)
            {
                int index = type * itemsPerType + k;
                if (index >= _items.Count) break;
                int y = GetSlotPosition(_items[index]).y;
                if (!set)
                {
                    if (y == -1) continue;
                    reference = y;
                    set = true;
                }
                if (y == reference) count++;
            }
            if (count >= itemsPerType) matches++;
        }
        return matches;
    }

    void NotifyLine(Transform item)
    {
        int y = GetSlotPosition(item).y;
        // Positions first: a message may move or scale an item.
        var inLine = new List<Transform>();
        foreach (var other in _items)
            if (GetSlotPosition(other).y == y) inLine.Add(other);
        foreach (var other in inLine) other.sceneObject.SendMessage("OnRowComplete");
    }

    void CompleteGame()
    {
        foreach (var item in _items) item.sceneObject.SendMessage("OnAllComplete");
        StartRoutine(_Win(), nameof(_Win));
    }

    IEnumerator _Win()
    {
        yield return Wait.Seconds(WIN_DELAY);
        End(1, MiniGameResult.LevelResult.Succeed, -1, "", 0);
    }

    // ---- authored configuration ----

    /// <summary>
    /// The grid has lines and more slots than items, there are types to sort, every item
    /// has a collider to take it by, the game has its own camera, and a scattering can leave
    /// something to sort.
    /// </summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (slots == null) problems.Add("no slots (slots)");
        if (itemPerLine < 1) problems.Add($"itemPerLine is {itemPerLine}: the slots need at least one line");
        if (prefabsTypes.Length == 0) problems.Add("no item types (prefabsTypes)");
        if (itemsPerType < 1) problems.Add($"itemsPerType is {itemsPerType}: there is nothing to sort");
        for (int i = 0; i < prefabsTypes.Length; i++)
        {
            if (prefabsTypes[i] == null) problems.Add($"prefabsTypes[{i}] is not set");
            else if (prefabsTypes[i].GetComponent<Collider>() == null) problems.Add($"prefabsTypes[{i}] ({prefabsTypes[i].name}): no collider on the item itself to take it by");
        }
        if (slots != null && itemPerLine >= 1)
        {
            int perLine = slots.childCount / itemPerLine;
            int items = prefabsTypes.Length * Math.Max(0, itemsPerType);
            // With every slot filled an item can only go back where it came from.
            if (perLine * itemPerLine <= items) problems.Add($"{perLine * itemPerLine} slots for {items} items: at least one slot must stay free to move an item into");
            if (itemPerLine < 2 || itemsPerType < 2) problems.Add("every scattering lines up every type: nothing to sort");
        }
        if (GetComponentInChildren<Camera>(includeInactive: true) == null) problems.Add("no camera of its own among its children");
    }
}
