using System.Globalization;
using Game.World;
using Platform.UI;

namespace Game.Flow;

/// <summary>The results screen's oxygen flight, started by the Zen bar's rank-up.</summary>
public interface IOxygenFlight
{
    void OxygenFly(GameObject from);
}

/// <summary>The Zen rank bar: rank number, a bar filling toward the next rank, turning light rays, and the rank-up's +100 oxygen.</summary>
public class zenBarSystem : Behaviour
{
    public GameObject? bar;
    public GameObject? text;
    public GameObject? oxygen;
    public int currentRank = -1;
    public float fillTarget;
    public GameObject?[] zenLights = Array.Empty<GameObject?>();
    public bool rankingUp;
    public bool isPrepScreen;
    public bool zenOxygen;

    private Image? Fill => bar?.GetComponent<Image>();

    protected override void Start()
    {
        if (!isPrepScreen)
        {
            foreach (GameObject? ray in zenLights)
            {
                if (ray != null)
                {
                    ray.Transform.LocalEulerAngles = new Vector3(0f, 0f, WorldRandom.Range(0f, 360f));
                }
            }
        }
        Refresh(true);
    }

    protected override void Update()
    {
        if (Fill is { } fill)
        {
            fill.FillAmount = Mathf.MoveTowards(fill.FillAmount, fillTarget, 0.75f * Time.DeltaTime);
        }
        if (isPrepScreen)
        {
            return;
        }
        for (int i = 0; i < zenLights.Length; i++)
        {
            if (zenLights[i] is { } ray)
            {
                Vector3 e = ray.Transform.LocalEulerAngles;
                ray.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + (9f + 6f * i) * Time.DeltaTime);
            }
        }
    }

    /// <summary>Recomputes the rank from the record; a new rank with animation ranks up and adds 100 oxygen.</summary>
    public void Refresh(bool noAnim)
    {
        SaveSystem? store = SaveSystem.Instance;
        int n = store?.progressData?.zenProgress ?? 0;
        int rank = store?.ZenLookUp(n) ?? 0;
        if (currentRank == -1 || rank == currentRank || noAnim)
        {
            fillTarget = store?.ZenLookUpPercentToNext(n) ?? 0f;
            if (currentRank == -1 && Fill is { } fill)
            {
                fill.FillAmount = fillTarget;
            }
            currentRank = rank;
            ShowRank();
            rankingUp = false;
            return;
        }
        Debug.Log("Zen RankUp");
        GetComponent<Animator>()?.SetTrigger("rankup");
        store?.AddOxygenToSave(100);
        rankingUp = true;
        currentRank = rank;
        fillTarget = 1f;
    }

    /// <summary>Animation event: the new rank shows and the bar starts again from empty.</summary>
    public void RankupAction()
    {
        ShowRank();
        fillTarget = 0f;
        if (Fill is { } fill)
        {
            fill.FillAmount = 0f;
        }
        rankingUp = false;
        zenOxygen = true;
    }

    /// <summary>Animation event: the oxygen already added flies to the results' counter.</summary>
    public void OxygenAction()
    {
        if (isPrepScreen || oxygen == null)
        {
            return;
        }
        GameObject.GetComponentInParent<IOxygenFlight>()?.OxygenFly(oxygen);
    }

    private void ShowRank()
    {
        if (text?.GetComponent<Text>() is { } t)
        {
            t.Value = currentRank.ToString(CultureInfo.InvariantCulture);
        }
    }
}
