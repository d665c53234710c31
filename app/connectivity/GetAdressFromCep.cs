using System.Collections;
using Platform;

namespace Connectivity;

/// <summary>
/// Looks up the address of a Brazilian postal code (CEP) on the back end's
/// "adress" script and copies the record's fields into a form's inputs. The
/// record stays filed under "adress", where the registration's
/// address-bound entries read it.
/// </summary>
/// <remarks>
/// A reply with no field would leave the previous code's address filed, and
/// the registration would send another street with the new code: the filed
/// record is emptied instead, the inputs an earlier lookup filled are
/// cleared (what the user typed elsewhere stays), and the user is told
/// "CEP não encontrado." (the embedded back end knows only its demonstration
/// codes, and says so) unless the back end did not answer at all, which the
/// connection notice already says.
/// </remarks>
public class GetAdressFromCep : Component
{
    public const string NotFound = "CEP não encontrado.";

    public const string NotFoundOnDemo = "CEP não encontrado no servidor de demonstração.";

    /// <summary>One input to fill and the field of the address record it shows.</summary>
    public sealed class FillingInputField
    {
        public string fieldName = "";

        public InputFieldWidget? field;
    }

    public InputFieldWidget? cepField;

    public List<FillingInputField> inputs = new();

    public bool isDone;

    // The inputs lookups have written since the last code that was not found.
    private readonly HashSet<InputFieldWidget> _filled = new();

    /// <summary>For a button: sends the code as typed.</summary>
    public void GetUserAdress()
    {
        var command = Connectivity.toURLParamenter("cep", cepField?.Text ?? "");
        StartTask(GetAndApplyAdress(command));
    }

    public IEnumerator GetAndApplyAdress(string command)
    {
        isDone = false;
        var unanswered = NetworkNotice.Unanswered(Engine);
        var request = Connectivity.ConnectToDB(command, "getAdress", "adress", true);
        StartTask(request);
        yield return Wait.Until(() => request.IsDone);
        if (!request.GotInfo)
        {
            if (DBProfile.HasData("adress"))
            {
                DBProfile.GetData("adress")!.Reset();
            }
            foreach (var field in _filled)
            {
                field.Text = "";
            }
            _filled.Clear();
            if (NetworkNotice.Unanswered(Engine) == unanswered)
            {
                NoticeBoard.Of(Engine).DisplayWarning(BackendClient.Of(Engine).IsEmbedded ? NotFoundOnDemo : NotFound, 5);
            }
            isDone = true;
            yield break;
        }
        foreach (var entry in inputs)
        {
            var record = request.Record;
            if (record is not null && entry.field is not null && record.data.TryGetValue(entry.fieldName, out var value))
            {
                entry.field.Text = value;
                _filled.Add(entry.field);
            }
        }
        isDone = true;
    }
}
