using Bounceline.Engine.Core;
using Bounceline.Engine.UI;

namespace Bounceline.Match;

/// <summary>A character's name tag: a bot's draws its flag and name from the referee's pools; every tag faces the camera.</summary>
public sealed class LookAtCamera : Component
{
    public Transform? Cam;

    public Image? _Flag;

    public Text? _Name;

    /// <summary>True on the player's tag, which keeps the scene's flag and name.</summary>
    public bool Player;

    private bool _drawn;

    // a scene sets the pools and the tag's parts before anything wakes: drawing now, the first frame
    // already shows the names; a tag made outside a scene build draws before its first frame
    protected override void Awake() => Draw();

    protected override void Start() => Draw();

    private void Draw()
    {
        if (_drawn || Player || (_Flag is null && _Name is null) || GameManager.handle is not { } gm)
            return;
        _drawn = true;
        // two independent draws: two bots may share a flag or a name
        if (_Flag is not null && gm.BotFlags.Length > 0 && gm.BotFlags[Random.Range(0, gm.BotFlags.Length)] is { } flag)
        {
            _Flag.Picture = flag.Picture;
            _Flag.Color = flag.Color;
        }
        if (_Name is not null && gm.BotNames.Length > 0)
            _Name.Value = gm.BotNames[Random.Range(0, gm.BotNames.Length)];
    }

    protected override void Update()
    {
        if (Cam is not null)
            Transform.LookAt(Cam);
    }
}
