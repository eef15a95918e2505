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
    private bool _reportedTemplate;

    protected override void Start() => StartCoroutine(CRCreatingClouds());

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
            var copy = World.Instantiate(template!, Vector3.Zero, Quaternion.Identity, null).GetComponent<CloudController>()!;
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
