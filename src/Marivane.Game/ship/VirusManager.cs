using System.Globalization;
using Marivane.Content;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>Sends money and passenger rewards flying over the scene; a tapped one pays out after a rewarded video.</summary>
public sealed class VirusManager : Component
{
    public const string MoneyId = "time_money";
    public const string PassengerId = "free_passenger";
    public const string DumpKey = "flyingRewards";
    public const string RewardTitle = "FREE REWARD";
    public const string PassengerMessage = "You got {0} free passengers";
    public const string MoneyEvent = "RV:rv_flying_money";
    public const string PassengerEvent = "RV:rv_flying_passengers";

    /// <summary>The flight paths found below the manager.</summary>
    public PathCreator[] pathCreators = [];

    /// <summary>Makers of the two reward objects under a parent: index 0 money, 1 passengers.</summary>
    public readonly List<Func<Transform, GameObject>> virusTemplates = new();

    /// <summary>Parent of the live objects (the manager itself when unset).</summary>
    public Transform? virusParentTranform;

    public readonly List<VirusBehaviour> virusInstanceList = new();

    // ---- presentation ----

    /// <summary>Flies over the ship when passengers are granted.</summary>
    public HelicopterFlyBy? helicopter;

    /// <summary>The camera rig the paths ride on, so they stay framed as the cameras pan and pull back.</summary>
    public Transform? followTarget;

    ScheduledCall? _moneySchedule;
    ScheduledCall? _passengerSchedule;

    static RewardConfig Config => GameConfig.rewardConfig;

    protected override void Awake()
    {
        CollectPaths();
        Runtime.DumpSections[DumpKey] = DumpSection;
    }

    protected override void OnDestroy()
    {
        if (Runtime.DumpSections.TryGetValue(DumpKey, out var section) && section == (Func<object?>)DumpSection)
            Runtime.DumpSections.Remove(DumpKey);
    }

    /// <summary>Finds every flight path below the manager and hides them all.</summary>
    public void CollectPaths()
    {
        pathCreators = GameObject.GetComponentsInChildren<PathCreator>(includeInactive: true).ToArray();
        foreach (var p in pathCreators) p.GameObject.SetActive(false);
    }

    /// <summary>Called once by the game controller right after its main loop starts.</summary>
    public void Init()
    {
        if (pathCreators.Length == 0) CollectPaths();
        followTarget ??= GameHandler.Instance?.camRig;
        if (Config.enable) GenerateFlyingObj();
    }

    /// <summary>Schedules each enabled kind every timeFrequency seconds; 0 or 1 switches a kind off.</summary>
    public void GenerateFlyingObj()
    {
        // A second call replaces the schedule rather than doubling it.
        _moneySchedule?.Cancel();
        _passengerSchedule?.Cancel();
        _moneySchedule = Schedule(Config.freeMoney, generateFreeMoney);
        _passengerSchedule = Schedule(Config.freePassenger, generateFreePassenger);
    }

    ScheduledCall? Schedule(RewardConfig.RewardData? data, Action generator)
    {
        if (data == null || !data.enable || data.timeFrequency <= 1) return null;
        // The timer runs on while the manager is hidden; the generator then makes nothing.
        return InvokeRepeating(generator, data.timeFrequency, data.timeFrequency);
    }

    public void generateFreeMoney() => Generate(MoneyId, Config.freeMoney);

    public void generateFreePassenger() => Generate(PassengerId, Config.freePassenger);

    void Generate(string key, RewardConfig.RewardData? data)
    {
        if (!GameObject.ActiveInHierarchy) return;
        var virus = InstantiateVirus(key);
        var follower = virus?.Follower;
        // A speed of 0 or less would park the object on its path for good; it keeps its own then.
        if (follower != null && data != null && data.speed > 0f && float.IsFinite(data.speed)) follower.speed = data.speed;
    }

    /// <summary>Makes one flying object of the kind on a free path; null when there is no template or path.</summary>
    public VirusBehaviour? InstantiateVirus(string key)
    {
        int index = key == PassengerId ? 1 : 0;
        if (index >= virusTemplates.Count)
        {
            Log.Warning($"VirusManager: no template for '{key}'");
            return null;
        }
        var path = GetRandomPath();
        if (path == null)
        {
            Log.Warning("VirusManager: no flight path");
            return null;
        }
        path.GameObject.SetActive(true);

        var obj = virusTemplates[index](virusParentTranform ?? Transform);
        obj.Name = key;
        obj.SetActive(true);
        var follower = obj.GetComponent<VirusPathFollower>() ?? obj.AddComponent<VirusPathFollower>();
        follower.pathCreator = path;
        follower.endOfPathInstruction = EndOfPathInstruction.Stop;
        follower.distanceTravelled = 0f;
        follower.running = true;
        follower.onPathCompleted -= OnPathComplete;
        follower.onPathCompleted += OnPathComplete;
        follower.Place();

        var virus = obj.GetComponent<VirusBehaviour>() ?? obj.AddComponent<VirusBehaviour>();
        virus.id = key;
        virus.onClick -= OnClickOnVirus;
        virus.onClick += OnClickOnVirus;
        virus.adIcon?.SetActive(true);
        virusInstanceList.Add(virus);
        return virus;
    }

    /// <summary>A random path, preferring those not in use; when all are busy any of them.</summary>
    public PathCreator? GetRandomPath()
    {
        if (pathCreators.Length == 0) return null;
        var pick = pathCreators[Runtime.Random.Range(0, pathCreators.Length)];
        var free = pathCreators.Where(p => !p.IsInUse).ToList();
        if (free.Count == 0) return pick;
        return free[Runtime.Random.Range(0, free.Count)];
    }

    public void OnPathComplete(VirusPathFollower virusPathFollower)
    {
        var virus = virusPathFollower.GetComponent<VirusBehaviour>();
        if (virus != null) RemoveVirus(virus);
    }

    public void OnClickOnVirus(VirusBehaviour virusBehaviour)
    {
        Log.Debug("Rv OnPointerClick");
        // An object that already left (its path ended this frame) pays nothing a second time.
        if (!RemoveVirus(virusBehaviour)) return;
        Action payout = virusBehaviour.id == MoneyId ? FreeMoneyReward : FreePassengerReward;
        var game = GameHandler.Instance;
        if (game == null)
        {
            Log.Warning("VirusManager: no game controller, the reward is dropped");
            return;
        }
        game.DisplayAd(payout);
    }

    /// <summary>Takes a live object out: its path is freed (unless another object still flies it) and it is destroyed.</summary>
    bool RemoveVirus(VirusBehaviour virus)
    {
        if (virus.IsDestroyed || !virusInstanceList.Remove(virus)) return false;
        var path = virus.Follower?.pathCreator;
        if (path != null && !virusInstanceList.Any(v => v.Follower?.pathCreator == path)) path.GameObject.SetActive(false);
        GameObject.Destroy(virus.GameObject);
        return true;
    }

    /// <summary>The current income per second (at least 100 when it is below 10) times a picked number of seconds.</summary>
    public static IdleCurrency MoneyReward(PassangerInfo passengers, int seconds)
    {
        IdleCurrency income = passengers.EarningPP * passengers.currentPassengers;
        if (income < new IdleCurrency(10)) income = new IdleCurrency(100);
        return income * seconds;
    }

    /// <summary>Pays the money reward after a completed video.</summary>
    public void FreeMoneyReward()
    {
        var game = GameHandler.Instance;
        if (game == null) return;
        if (!TryPick(Config.freeMoney, out int seconds)) return;
        var reward = MoneyReward(game.gData.passangerInfo, seconds);
        game.cruiseMoney = game.cruiseMoney + reward;
        var popup = game.GetPopupWithOkBtn();
        popup.Title = RewardTitle;
        popup.Message = "You got " + reward.ToShortString("#.##") + " $";
        popup.Show();
        SDK.Analytics.LogEvent(MoneyEvent);
        game.DisplayCoinCollectFx();
        game.mUI?.UpdateHUD();
    }

    /// <summary>Offers the passenger reward after a completed video; the popup's button grants it.</summary>
    public void FreePassengerReward()
    {
        var game = GameHandler.Instance;
        if (game == null) return;
        if (!TryPick(Config.freePassenger, out int reward)) return;
        var popup = game.GetPopupWithOkBtn();
        popup.Title = RewardTitle;
        popup.Message = string.Format(CultureInfo.InvariantCulture, PassengerMessage, reward);
        // OK stays pressable while the popup scales out: a second press must not grant again.
        bool granted = false;
        void GrantOnce()
        {
            if (granted) return;
            granted = true;
            if (_pendingGrant == GrantOnce) _pendingGrant = null;
            GrantPassengers(reward);
        }
        // Paid for with the video: a quit before OK still grants it (see GrantPendingReward).
        _pendingGrant = GrantOnce;
        if (popup.Find("card/okBtn") is Engine.Ui.UiButton ok) ok.OnClick.AddListener(GrantOnce);
        else GrantOnce();
        popup.Show();
        SDK.Analytics.LogEvent(PassengerEvent);
        helicopter?.Play();
    }

    Action? _pendingGrant;

    /// <summary>Whether a passenger reward waits for its popup's OK.</summary>
    public bool HasPendingReward => _pendingGrant != null;

    /// <summary>Grants the passenger reward whose popup is still open; the game calls it on quit, before it saves.</summary>
    public void GrantPendingReward() => _pendingGrant?.Invoke();

    /// <summary>More seats and passengers: capacity += reward, the ship kept one passenger short of full.</summary>
    public static int AddPassengers(PassangerInfo info, int reward)
    {
        int before = info.currentPassengers;
        info.maxPassengers += reward;
        info.currentPassengers = Math.Clamp(info.currentPassengers + reward, 0, Math.Max(0, info.maxPassengers - 1));
        return info.currentPassengers - before;
    }

    void GrantPassengers(int reward)
    {
        var game = GameHandler.Instance;
        if (game == null) return;
        var info = game.gData.passangerInfo;
        int maxBefore = info.maxPassengers;
        int added = AddPassengers(info, reward);
        // The record holds them from the press; the HUD and the seats show them once the
        // helicopter bringing them is over the ship.
        var hud = game.mUI;
        var onTheWay = new PassengersOnTheWay(added, info.maxPassengers - maxBefore);
        hud?.HoldPassengers(onTheWay);
        void Land()
        {
            hud?.ReleasePassengers(onTheWay);
            var g = GameHandler.Instance;
            if (added > 0) g?.charGen?.SeatAtOnce(added);
            g?.mUI?.UpdateHUD();
        }
        if (helicopter != null && !helicopter.IsDestroyed) helicopter.WhenArrived(Land);
        else Land();
    }

    bool TryPick(RewardConfig.RewardData? data, out int value)
    {
        value = 0;
        if (data?.rewardInfo == null || data.rewardInfo.Length == 0)
        {
            Log.Warning($"VirusManager: '{data?.name}' has no rewardInfo, nothing is paid");
            return false;
        }
        value = data.rewardInfo[Runtime.Random.Range(0, data.rewardInfo.Length)];
        return true;
    }

    protected override void LateUpdate()
    {
        if (followTarget == null) return;
        Transform.Position = followTarget.Position;
        Transform.LocalScale = followTarget.LossyScale;
    }

    object? DumpSection() => virusInstanceList.Where(v => !v.IsDestroyed).Select(v => new
    {
        id = v.id,
        distanceTravelled = v.Follower?.distanceTravelled ?? 0f,
        path = v.Follower?.pathCreator == null ? -1 : Array.IndexOf(pathCreators, v.Follower.pathCreator),
        position = new[] { v.Transform.Position.X, v.Transform.Position.Y, v.Transform.Position.Z },
    }).ToList();
}
