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
/// the registration would send another street: the filed record is emptied
/// instead, the inputs keep what they show, and the user is told
/// "CEP não encontrado.".
/// </remarks>
public class GetAdressFromCep : Component
{
    public const string NotFound = "CEP não encontrado.";

    /// <summary>One input to fill and the field of the address record it shows.</summary>
    public sealed class FillingInputField
    {
        public string fieldName = "";

        public InputFieldWidget? field;
    }

    public InputFieldWidget? cepField;

    public List<FillingInputField> inputs = new();

    public bool isDone = true;

    /// <summary>For a button: sends the code as typed.</summary>
    public void GetUserAdress()
    {
        var command = Connectivity.toURLParamenter("cep", cepField?.Text ?? "");
        StartTask(GetAndApplyAdress(command));
    }

    public IEnumerator GetAndApplyAdress(string command)
    {
        isDone = false;
        StartTask(Connectivity.ConnectToDB(command, "getAdress", "adress", true));
        yield return Wait.Until(() => Connectivity.isDone);
        if (!Connectivity.gotInfo)
        {
            if (DBProfile.HasData("adress"))
            {
                DBProfile.GetData("adress")!.Reset();
            }
            NoticeBoard.Of(Engine).DisplayWarning(NotFound, 5);
            isDone = true;
            yield break;
        }
        foreach (var entry in inputs)
        {
            var record = DBProfile.GetData("adress");
            if (record is not null && entry.field is not null && record.data.TryGetValue(entry.fieldName, out var value))
            {
                entry.field.Text = value;
            }
        }
        isDone = true;
    }
}
