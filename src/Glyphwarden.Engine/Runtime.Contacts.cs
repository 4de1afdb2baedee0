namespace Glyphwarden.Engine;

// Contact delivery, for the physics layer.
public sealed partial class Runtime
{
    /// <summary>
    /// Tells the components of <paramref name="target"/> of a contact in the latest physics step: a
    /// trigger contact with <paramref name="trigger"/> when it is given, otherwise the solid
    /// <paramref name="contact"/>. A component that throws is logged; the others still hear of it.
    /// </summary>
    internal void DeliverContact(GameObject target, ContactPhase phase, Collider? trigger, Contact? contact)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Created || !c.HearsContacts) continue;
            try
            {
                if (trigger != null)
                    switch (phase)
                    {
                        case ContactPhase.Begin: c.OnTriggerBegin(trigger); break;
                        case ContactPhase.Stay: c.OnTriggerStay(trigger); break;
                        default: c.OnTriggerEnd(trigger); break;
                    }
                else
                    switch (phase)
                    {
                        case ContactPhase.Begin: c.OnContactBegin(contact!); break;
                        case ContactPhase.Stay: c.OnContactStay(contact!); break;
                        default: c.OnContactEnd(contact!); break;
                    }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{target.Name}': {e.Message}");
            }
        }
    }
}
