using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>Writes a line for every contact that begins with its entity and every trigger entered (optionally only those with one tag), and counts them.</summary>
[Doc("Logs every contact and trigger entry of its entity (optionally only with one tag) and counts them.", Group = "Sandbox")]
public sealed class ContactLogger : Behaviour
{
    [Doc("Only contacts with entities of this tag are written; empty for all.")]
    public string onlyTag = "";

    [Doc("Times a contact or trigger was counted.")]
    public int touches;

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        if (onlyTag.Length > 0 && contact.Other.Tag != onlyTag) return;
        touches++;
        Log.Info($"{Entity.Name} touched {contact.Other.Name}");
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (onlyTag.Length > 0 && other.Entity.Tag != onlyTag) return;
        touches++;
        Log.Info($"{other.Entity.Name} entered {Entity.Name}");
    }
}
