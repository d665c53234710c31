/*
 * Holds a fixed list of Brazilian addresses, each keyed by its postal code. Codes are strings of
 * exactly eight digits, because many begin with a zero that a number would lose. The address
 * endpoint strips what the user typed down to its digits, looks up only eight-digit results, and
 * puts the hyphen back in its reply. A code written here with a hyphen would therefore not match
 * such a lookup.
 */
using Backend.Storage;

namespace Backend.Demo;

/// <summary>Well-known Brazilian postal codes (CEP) for the address lookup, digits only.</summary>
internal static class PostalCodes
{
    /// <summary>
    /// Each code appears once, but streets and districts may repeat: Avenida Paulista has both
    /// 01310200 and 01310100, so only the code identifies a row. A user typing "01310-100" is
    /// looked up as 01310100 and gets the code back as 01310-100.
    /// </summary>
    public static readonly PostalCodeRow[] Known =
    [
        Row("01001000", "Praça da Sé", "Sé", "São Paulo", "SP"),
        Row("01310200", "Avenida Paulista", "Bela Vista", "São Paulo", "SP"),
        Row("01310100", "Avenida Paulista", "Bela Vista", "São Paulo", "SP"),
        Row("04538133", "Avenida Brigadeiro Faria Lima", "Itaim Bibi", "São Paulo", "SP"),
        Row("01024000", "Rua da Cantareira", "Centro", "São Paulo", "SP"),
        Row("01037010", "Praça Ramos de Azevedo", "República", "São Paulo", "SP"),
        Row("01120010", "Praça da Luz", "Luz", "São Paulo", "SP"),
        Row("04094050", "Avenida Pedro Álvares Cabral", "Vila Mariana", "São Paulo", "SP"),
        Row("05001200", "Avenida Francisco Matarazzo", "Água Branca", "São Paulo", "SP"),
        Row("22021001", "Avenida Atlântica", "Copacabana", "Rio de Janeiro", "RJ"),
        Row("22290240", "Avenida Pasteur", "Urca", "Rio de Janeiro", "RJ"),
        Row("20271130", "Avenida Presidente Castelo Branco", "Maracanã", "Rio de Janeiro", "RJ"),
        Row("20031050", "Praça Floriano", "Centro", "Rio de Janeiro", "RJ"),
        Row("20010010", "Praça Quinze de Novembro", "Centro", "Rio de Janeiro", "RJ"),
        Row("22410003", "Avenida Vieira Souto", "Ipanema", "Rio de Janeiro", "RJ"),
        Row("31275000", "Avenida Antônio Abrahão Caram", "São José", "Belo Horizonte", "MG"),
        Row("30140010", "Praça da Liberdade", "Funcionários", "Belo Horizonte", "MG"),
        Row("30130010", "Praça Sete de Setembro", "Centro", "Belo Horizonte", "MG"),
        Row("70160900", "Praça dos Três Poderes", "Zona Cívico-Administrativa", "Brasília", "DF"),
        Row("70150900", "Praça dos Três Poderes", "Zona Cívico-Administrativa", "Brasília", "DF"),
        Row("40020010", "Praça Municipal", "Centro", "Salvador", "BA"),
        Row("80210390", "Rua Engenheiro Ostoja Roguski", "Jardim Botânico", "Curitiba", "PR"),
        Row("80020310", "Rua XV de Novembro", "Centro", "Curitiba", "PR"),
        Row("90010150", "Largo Glênio Peres", "Centro Histórico", "Porto Alegre", "RS"),
        Row("50030230", "Praça Rio Branco", "Recife", "Recife", "PE"),
        Row("60165121", "Avenida Beira Mar", "Meireles", "Fortaleza", "CE"),
        Row("69005070", "Largo de São Sebastião", "Centro", "Manaus", "AM"),
        Row("66010020", "Avenida Boulevard Castilhos França", "Campina", "Belém", "PA"),
    ];

    /// <summary>
    /// Takes code, street, district, city and state in that order. All five are strings, so the
    /// compiler accepts a swapped pair; check the order when adding a row.
    /// </summary>
    private static PostalCodeRow Row(string cep, string address, string bairro, string city, string uf) =>
        new() { Cep = cep, Address = address, Bairro = bairro, City = city, Uf = uf };
}
