using System.Collections;
using Pounce.Game.Audio;
using Pounce.Game.Flow;
using Pounce.Host;
using Pounce.Host.Content;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.Time;

namespace Pounce.Game.Dialogue;

/// <summary>
/// A character who talks while the cat is near: a trigger area around them with a list of text
/// files, each a short monologue typed line by line, letter by letter, into the speech box. Files
/// come in order or at random without repeats; the voice plays while a file is spoken. Leaving the
/// area, or the menu coming up, silences the character at once.
///
/// The flags carry work between callbacks: the trigger sets <see cref="Triggered"/> and the next
/// physics step starts a file; a line's pause ending sets canContinue and the next frame types the
/// next line; a file ending sets nextDialogue and the next physics step resets the zone.
///
/// A talker begins each climb with its first file (index 0, after <see cref="waitToTalkTime"/>):
/// firstStart is cleared only once that file has been opened, not by the resets (one runs every
/// frame in the menu), and set again, with the files from the start, when a new climb begins.
/// </summary>
public sealed class NPCZone : Component
{
    public MenuManager? mm;
    public WorldText? textMesh;
    public GameObject? textBox;
    public TextFile[] textFiles = Array.Empty<TextFile>();
    public string[]? textLines;
    public int endLine;
    public bool destroyOnLastDialogue;
    public bool isRandom;
    public float waitBetweenDialogues;
    public float waitToTalkTime;
    public float letterPause = 0.2f;

    /// <summary>How high this character's voice sounds: 1 as recorded, 1.2 a fifth higher.</summary>
    public float voicePitch = 1f;

    private const float MinVoicePitch = 0.5f, MaxVoicePitch = 2f;
    public float nextLineTime;
    public bool isRunning;
    private bool Triggered;
    public bool canBeTriggered = true;
    public int i;
    private bool nextDialogue;
    private bool started;
    private bool generated;
    private bool firstStart = true;
    public int minRandVal;
    public List<int> generatedNumbers = new();
    public TextFile? textFile;
    public int currentLine;
    private string? message;
    private bool canContinue;
    private bool isActive;

    // The menu's climb this talker last started its files for.
    private int climb;

    // Waits kept between uses, so typing a line asks nothing new of the memory for its pauses.
    private readonly WaitCache letterWait = new(), lineWait = new(), betweenWait = new(), firstWait = new();

    private bool Playing => mm is { playing: true };

    /// <summary>A file is being spoken: the speech box is up and lines advance (tests).</summary>
    public bool IsSpeaking => isActive;

    protected override void OnStart()
    {
        mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
        Triggered = false;
        i = 0;
        climb = mm?.climbNumber ?? 0;
        if (Playing) textBox?.SetActive(false);
        if (!(voicePitch >= MinVoicePitch && voicePitch <= MaxVoicePitch))
        {
            Host.Log.Warning($"{GameObject.Path}: voicePitch {voicePitch} is outside {MinVoicePitch} to {MaxVoicePitch}; the voice plays as recorded");
            voicePitch = 1f;
        }
        if (isRandom && DrawRange() < 2)
            Host.Log.Warning($"{GameObject.Path}: random dialogue needs at least two files from minRandVal {minRandVal} on ({textFiles.Length} files); it repeats what it has");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == "Player" && Playing) Triggered = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag == "Player" && canBeTriggered && Playing)
        {
            Triggered = true;
            canBeTriggered = false;
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        // The file in progress ends here: nothing is spoken any more until a new one is opened.
        isActive = false;
        isRunning = false;
        Triggered = false;
        StopEverything();
        textBox?.SetActive(false);
        ZoneReset();
    }

    protected override void OnFixedStep()
    {
        if (nextDialogue)
        {
            nextDialogue = false;
            ZoneReset();
            StopEverything();
        }
        if (Triggered && !isRunning && Playing)
        {
            Triggered = false;
            startDialogue();
        }
        if (i >= textFiles.Length && destroyOnLastDialogue) Host.Objects.Destroy(GameObject);
    }

    protected override void OnFrame()
    {
        if (mm != null && mm.climbNumber != climb)
        {
            // A new climb: the talker starts again from its first file.
            climb = mm.climbNumber;
            i = 0;
            firstStart = true;
            generatedNumbers.Clear();
        }
        if (!Playing)
        {
            isActive = false;
            ZoneReset();
            StopEverything();
        }
        if (isActive && canContinue && Playing)
        {
            canContinue = false;
            playDialogue();
            if (currentLine == endLine)
            {
                textBox?.SetActive(false);
                nextDialogue = true;
                isActive = false;
            }
        }
        if (!isActive) textBox?.SetActive(false);
    }

    /// <summary>Chooses the next file and starts its wait.</summary>
    public void startDialogue()
    {
        if (!isRandom || started)
        {
            if (i >= textFiles.Length || started) return;
            started = true;
            if (firstStart) StartSequence(StartUp());
            else
            {
                StartSequence(waitToStart());
                i++;
            }
            return;
        }

        started = true;
        var low = Math.Max(0, minRandVal);
        var range = DrawRange();
        if (range <= 0) return; // nothing to draw from: silent until the cat leaves
        if (!generated)
        {
            if (range == 1)
            {
                // One file only: say it again rather than look for another forever.
                i = low;
            }
            else
            {
                do i = Host.Random.Range(low, textFiles.Length);
                while (generatedNumbers.Contains(i));
                generatedNumbers.Add(i);
            }
            StartSequence(firstStart ? StartUp() : waitToStart());
            generated = true;
        }
        if (generatedNumbers.Count >= range)
        {
            generatedNumbers.Clear();
            generatedNumbers.Add(i);
        }
    }

    /// <summary>Opens the file at <see cref="i"/> and starts typing its first line.</summary>
    public void sendDialogue()
    {
        if (i >= textFiles.Length) return;
        firstStart = false;
        textFile = textFiles[i];
        textLines = textFile.Text.Split('\n');
        endLine = textLines.Length;
        nextDialogue = false;
        EnableTextBox();
        message = textLines[currentLine];
        if (textMesh != null) textMesh.Text = " ";
        StartSequence(TypeText());
        if (Playing)
        {
            GameEvents.VoicePitch = voicePitch;
            GameEvents.PandaTalk.Raise();
        }
        else GameEvents.PandaStop.Raise();
        isActive = true;
    }

    public void StopEverything()
    {
        StopAllSequences();
        GameEvents.PandaStop.Raise();
        TextRestart();
    }

    public void TextRestart()
    {
        textBox?.SetActive(isActive);
        textLines = null;
        endLine = 0;
        textFile = null;
        currentLine = 0;
        canContinue = false;
    }

    public void EnableTextBox() => textBox?.SetActive(true);

    /// <summary>The zone reset, stopping nothing.</summary>
    public void Restart() => ZoneReset();

    /// <summary>Types the current line of the file last opened again; with no file open, nothing happens.</summary>
    public void StartDialougue()
    {
        if (textFile == null) return;
        nextDialogue = false;
        textLines = textFile.Text.Split('\n');
        textBox?.SetActive(true);
        message = textLines[Math.Min(currentLine, textLines.Length - 1)];
        if (textMesh != null) textMesh.Text = " ";
        StartSequence(TypeText());
    }

    private void playDialogue()
    {
        if (currentLine < endLine)
        {
            message = textLines![currentLine];
            if (textMesh != null) textMesh.Text = " ";
            StartSequence(TypeText());
        }
        else if (currentLine == endLine)
        {
            textBox?.SetActive(false);
            nextDialogue = true;
            isActive = false;
        }
    }

    private void ZoneReset()
    {
        textLines = null;
        endLine = 0;
        started = false;
        generated = false;
        isRunning = false;
        canBeTriggered = true;
    }

    private int DrawRange() => textFiles.Length - Math.Max(0, minRandVal);

    private IEnumerator waitToStart()
    {
        yield return betweenWait.For(waitBetweenDialogues);
        if (!isRunning)
        {
            sendDialogue();
            isRunning = true;
        }
    }

    private IEnumerator StartUp()
    {
        yield return firstWait.For(waitToTalkTime);
        if (!isRunning)
        {
            sendDialogue();
            isRunning = true;
        }
    }

    private IEnumerator TypeText()
    {
        var line = message ?? "";
        foreach (var letter in line)
        {
            if (textMesh != null) textMesh.Text += letter;
            yield return letterWait.For(letterPause);
        }
        StartSequence(WaitToFinish());
    }

    private IEnumerator WaitToFinish()
    {
        yield return lineWait.For(nextLineTime);
        currentLine++;
        canContinue = true;
    }

    /// <summary>One wait per tuning value, made again only when the value changes.</summary>
    private sealed class WaitCache
    {
        private Wait? wait;
        private float seconds = float.NaN;

        public Wait For(float s)
        {
            if (wait == null || s != seconds)
            {
                wait = Wait.Seconds(s);
                seconds = s;
            }
            return wait;
        }
    }
}
