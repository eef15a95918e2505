using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// Keeps the background busy: from the scene's start it sends one cloud after another across its own space,
/// each from a random template with a random height, transparency, direction and pace. Clouds of one name
/// share a pool; a copy is made only when every cloud of that name is still crossing.
/// </summary>
[ExecutionOrder(100)] // the background starts after the scene's own set-up has drawn its numbers
public sealed class CloudManager : Component
{
    /// <summary>Every crossing covers this many local units, whatever the limits.</summary>
    public const float CrossingLength = 20f;

    public float minCreateCloudDelay = 1f;
    public float maxCreateCloudDelay = 3f;
    public float minCloudMovingTime = 25f;
    public float maxCloudMovingTime = 35f;
    public float minCloudAlphaChannel = 0.25f;
    public float maxCloudAlphaChannel = 0.75f;
    /// <summary>Where clouds going right start (x, local).</summary>
    public float limitLeft = -4f;
    /// <summary>Where clouds going left start (x, local).</summary>
    public float limitRight = 4f;
    public float limitTop = 5f;
    public float limitBottom = -5f;

    /// <summary>Objects carrying a <see cref="CloudController"/>; they belong to no scene.</summary>
    public GameObject[] cloudTemplates = Array.Empty<GameObject>();
    /// <summary>Every cloud made so far, in creation order; never shrinks.</summary>
    public List<CloudController> listCloundControl = new();

    private readonly WaitForSeconds _wait = new(1f);
    private readonly CopyReserve _reserve = new();
    private bool _reportedTemplate;

    protected override void Start()
    {
        MakeReserve();
        StartCoroutine(CRCreatingClouds());
    }

    // At most this many clouds cross at once: the longest crossing over the shortest pause, and the one just sent.
    // Each name gets its share of that and some to spare for an unlucky run of picks; a longer run copies as usual.
    private void MakeReserve()
    {
        int busy = (int)MathF.Ceiling(maxCloudMovingTime / MathF.Max(0.1f, minCreateCloudDelay)) + 1;
        int names = 0;
        for (int i = 0; i < cloudTemplates.Length; i++)
            if (FirstTemplateOf(i) == i) names++;
        if (names == 0) return;
        int each = Math.Min(busy, (busy * 3 + 2 * names - 1) / (2 * names) + 2);
        for (int i = 0; i < cloudTemplates.Length; i++)
            if (FirstTemplateOf(i) == i) _reserve.Fill(World, cloudTemplates[i], each);
        if (listCloundControl.Capacity < busy + 8) listCloundControl.Capacity = busy + 8;
        Transform.ReserveChildren(Transform.ChildCount + busy + 8); // a cloud crosses as the manager's child
    }

    // The index of the first template with the same cloud name as template i (the one copies are made from), or -1.
    private int FirstTemplateOf(int i)
    {
        var name = cloudTemplates[i]?.GetComponent<CloudController>()?.ObjectName;
        if (name is null) return -1;
        for (int k = 0; k <= i; k++)
            if (string.Equals(cloudTemplates[k]?.GetComponent<CloudController>()?.ObjectName, name, StringComparison.Ordinal)) return k;
        return -1;
    }

    /// <summary>Never ends: one cloud a pass, then a random pause.</summary>
    public IEnumerator CRCreatingClouds()
    {
        while (true)
        {
            SendCloud();
            _wait.Seconds = World.EffectsRandom.Range(minCreateCloudDelay, maxCreateCloudDelay);
            yield return _wait;
        }
    }

    private void SendCloud()
    {
        var random = World.EffectsRandom;
        if (cloudTemplates.Length == 0)
        {
            ReportTemplate("the cloud manager has no cloud templates: no clouds are sent");
            return;
        }
        var picked = cloudTemplates[random.Range(0, cloudTemplates.Length)]?.GetComponent<CloudController>();
        if (picked is null)
        {
            ReportTemplate("a cloud template is missing or has no CloudController: that pass sends no cloud");
            return;
        }
        string name = picked.ObjectName;

        var cloud = FreeCloud(name) ?? CopyFirstTemplate(name);
        if (cloud is null) return;

        var t = cloud.Transform;
        t.SetParent(Transform, worldPositionStays: true);
        t.LocalEulerAngles = Vector3.Zero;
        cloud.SetAlpha(random.Range(minCloudAlphaChannel, maxCloudAlphaChannel));

        Vector3 start, end;
        if (random.Value < 0.5f)
        {
            start = new Vector3(limitLeft, random.Range(limitBottom, limitTop), 0f);
            end = start + new Vector3(CrossingLength, 0f, 0f);
        }
        else
        {
            start = new Vector3(limitRight, random.Range(limitBottom, limitTop), 0f);
            end = start - new Vector3(CrossingLength, 0f, 0f);
        }
        cloud.GameObject.SetActive(true);
        cloud.Move(start, end, random.Range(minCloudMovingTime, maxCloudMovingTime));
    }

    // The first cloud of that name, in creation order, that has finished its crossing.
    private CloudController? FreeCloud(string name)
    {
        for (int i = 0; i < listCloundControl.Count; i++)
        {
            var cloud = listCloundControl[i];
            var go = cloud.GameObject;
            if (!go.ActiveInHierarchy && !go.IsDestroyed && string.Equals(cloud.ObjectName, name, StringComparison.Ordinal)) return cloud;
        }
        return null;
    }

    // Copies come from the first template of a name, so same-named templates after it only weigh the pick.
    private CloudController? CopyFirstTemplate(string name)
    {
        foreach (var template in cloudTemplates)
        {
            var controller = template?.GetComponent<CloudController>();
            if (controller is null || !string.Equals(controller.ObjectName, name, StringComparison.Ordinal)) continue;
            var copy = _reserve.Take(World, template!).GetComponent<CloudController>()!;
            listCloundControl.Add(copy);
            return copy;
        }
        return null;
    }

    private void ReportTemplate(string message)
    {
        if (_reportedTemplate) return;
        _reportedTemplate = true;
        World.Log.Error(message);
    }
}
