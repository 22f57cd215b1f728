using Cloud.Client;
using Platform.UI;

namespace Game.Tools;

/// <summary>
/// The developer's stand-in for a provider's login screen: it lists the identities the cloud keeps
/// for that provider and offers a new identity (a name, an e-mail or none) or cancel, and answers
/// with a stand-in token the cloud issued. It lets a person try linking, two-device conflicts and
/// deletion by hand.
/// </summary>
public sealed class IdentityChooser : Behaviour
{
    /// <summary>The most identities listed; older ones are left off.</summary>
    public const int MaxListed = 6;

    private string _provider = "";
    private Action<StandInChoice>? _answer;
    private List<CloudIdentity> _identities = [];
    private InputField? _name;
    private InputField? _email;
    private bool _destroyed;

    /// <summary>The chooser on screen, if any (tests pick through it).</summary>
    public static IdentityChooser? Showing
    {
        get => Platform.Timing.Engine.Current.State<RunState>().Showing;
        private set => Platform.Timing.Engine.Current.State<RunState>().Showing = value;
    }

    /// <summary>This engine run's chooser on screen.</summary>
    private sealed class RunState
    {
        public IdentityChooser? Showing;
    }

    public string Provider => _provider;

    public IReadOnlyList<CloudIdentity> Identities => _identities;

    /// <summary>Opens the chooser for a provider once the cloud's identities are read; the answer comes on a later frame.</summary>
    public static void Show(string provider, Action<StandInChoice> answer)
    {
        Game.Core.CloudClient? client = Game.Core.CloudClient.Current;
        if (client == null)
        {
            Engine.Current.Post(() => answer(new StandInChoice(null, null, null, "no cloud in this run")));
            return;
        }
        Showing?.Close(StandInChoice.Cancelled);
        client.Run<IReadOnlyList<CloudIdentity>>(null, ct => client.Transport.StandInIdentitiesAsync(ct), r =>
        {
            if (!r.IsCompleted)
            {
                answer(new StandInChoice(null, null, null, "the cloud offers no stand-in identities"));
                return;
            }
            var go = new GameObject("IdentityChooser");
            IdentityChooser chooser = go.AddComponent<IdentityChooser>();
            chooser._provider = provider;
            chooser._answer = answer;
            chooser._identities = r.Value!.Where(i => i.Provider == provider).Take(MaxListed).ToList();
            chooser.Build();
            Showing = chooser;
        });
    }

    public void Pick(int index)
    {
        CloudIdentity identity = _identities[index];
        Issue(identity.Subject, null, identity.Email);
    }

    public void CreateNew(string? name, string? email) =>
        Issue(null, string.IsNullOrWhiteSpace(name) ? null : name.Trim(), string.IsNullOrWhiteSpace(email) ? null : email.Trim());

    public void Cancel() => Close(StandInChoice.Cancelled);

    private void Issue(string? subject, string? name, string? email)
    {
        Game.Core.CloudClient? client = Game.Core.CloudClient.Current;
        if (client == null)
        {
            Close(new StandInChoice(null, null, null, "no cloud in this run"));
            return;
        }
        string provider = _provider;
        client.Run<CloudCredential>(null, ct => client.Transport.StandInCredentialAsync(provider, subject, name, email, ct), r =>
        {
            if (!r.IsCompleted)
            {
                Close(new StandInChoice(null, null, null, "the cloud refused the stand-in identity"));
                return;
            }
            // The subject of a new identity is only inside its token; the chooser shows it as "new".
            Close(new StandInChoice(r.Value, subject ?? "new", email, null));
        });
    }

    private void Close(StandInChoice choice)
    {
        Action<StandInChoice>? answer = _answer;
        _answer = null;
        if (ReferenceEquals(Showing, this))
        {
            Showing = null;
        }
        if (!_destroyed && EngineObject.IsAlive(GameObject))
        {
            Destroy(GameObject);
        }
        answer?.Invoke(choice);
    }

    /// <summary>A chooser that goes away with its scene answers as a cancel, so no flow waits for it.</summary>
    protected override void OnDestroy()
    {
        _destroyed = true;
        if (_answer != null)
        {
            Close(StandInChoice.Cancelled);
        }
    }

    private void Build()
    {
        Canvas canvas = UIFactory.CreateCanvas("IdentityChooserCanvas", new Vector2(1920f, 1080f), 0.5f, Game.Core.DialogLayers.FlowDialog);
        canvas.Transform.SetParent(Transform, false);
        Image panel = UIFactory.CreatePanel("Panel", canvas.Transform, null, new Vector2(1200f, 960f));
        float y = 400f;
        Text title = UIFactory.CreateText("Title", panel.Transform, "Stand-in " + _provider + " sign-in", 44f, Color.White, TextAnchor.MiddleCenter, new Vector2(1100f, 70f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, y);
        y -= 100f;
        for (int i = 0; i < _identities.Count; i++)
        {
            int index = i;
            CloudIdentity id = _identities[i];
            Button b = UIFactory.CreateButton("Identity" + i, panel.Transform, id.Subject + "  " + (id.Email ?? "(no e-mail)"), new Vector2(1000f, 72f));
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, y);
            b.OnClick.AddListener(() => Pick(index));
            y -= 84f;
        }
        if (_identities.Count == 0)
        {
            Text none = UIFactory.CreateText("None", panel.Transform, "The cloud keeps no " + _provider + " identity yet.", 34f, Color.White, TextAnchor.MiddleCenter, new Vector2(1000f, 72f));
            none.RectTransform.AnchoredPosition = new Vector2(0f, y);
        }
        y = Math.Min(y, -110f);
        _name = UIFactory.CreateInputField("Name", panel.Transform, "name", new Vector2(480f, 80f));
        _name.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-260f, y);
        _email = UIFactory.CreateInputField("Email", panel.Transform, "e-mail (or none)", new Vector2(480f, 80f));
        _email.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(260f, y);
        y -= 110f;
        Button create = UIFactory.CreateButton("NewIdentity", panel.Transform, "new identity", new Vector2(480f, 88f), UIFactory.AccentColor);
        create.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-260f, y);
        create.OnClick.AddListener(() => CreateNew(_name?.Text, _email?.Text));
        Button cancel = UIFactory.CreateButton("Cancel", panel.Transform, "cancel", new Vector2(480f, 88f));
        cancel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(260f, y);
        cancel.OnClick.AddListener(Cancel);
    }
}
