/*
 * Records contact notifications as text lines in arrival order, so a test can compare a whole
 * contact history. The engine calls the handler methods while the world steps; collisions also
 * keep their data for closer checks, and Folded shortens long runs of stays.
 */
using System.Globalization;
using Zendra.Engine.Physics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Chipmunk.Tests;

/// <summary>Writes down every 2D contact notification its object gets, with the fixed step it came in.</summary>
internal sealed class ContactLog : Behaviour, ICollision2DHandler, ITrigger2DHandler
{
    public List<string> Lines { get; } = [];

    /// <summary>
    /// Trigger notifications add a line but no entry here, so an index matches Lines only while no
    /// trigger has been reported.
    /// </summary>
    public List<Collision2D> Collisions { get; } = [];

    public Action<Collision2D>? OnEnter { get; set; }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        Add("enter " + collision.GameObject.Name, collision);
        // Runs after the line is stored, so the enter is on record even if the callback destroys
        // the object.
        OnEnter?.Invoke(collision);
    }

    public void OnCollisionStay2D(Collision2D collision) => Add("stay " + collision.GameObject.Name, collision);

    public void OnCollisionExit2D(Collision2D collision) => Add("exit " + collision.GameObject.Name, collision);

    public void OnTriggerEnter2D(Collider2D other) => Lines.Add("trigger enter " + other.GameObject.Name);

    public void OnTriggerStay2D(Collider2D other) => Lines.Add("trigger stay " + other.GameObject.Name);

    public void OnTriggerExit2D(Collider2D other) => Lines.Add("trigger exit " + other.GameObject.Name);

    /// <summary>The lines with runs of the same line folded ("stay Ground ×12").</summary>
    public List<string> Folded()
    {
        var folded = new List<string>();
        var count = 0;
        for (var i = 0; i < Lines.Count; i++)
        {
            count++;
            // A run ends at the last line or where the next one differs. One enter followed by
            // three equal stays gives "enter Ground" and "stay Ground ×3"; a lone line gets no
            // count, and an empty log gives an empty list.
            if (i + 1 == Lines.Count || Lines[i + 1] != Lines[i])
            {
                folded.Add(count == 1 ? Lines[i] : Lines[i] + " ×" + count.ToString(CultureInfo.InvariantCulture));
                count = 0;
            }
        }

        return folded;
    }

    private void Add(string line, Collision2D collision)
    {
        Lines.Add(line);
        Collisions.Add(collision);
    }
}
