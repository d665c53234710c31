// Sends a form's file as the request body, showing its progress; the server's reply is shown as text.
"use strict";
// Each form marked data-upload goes through send, which reports through show and leaves "ok" or
// "erro" in data-result once the outcome is known.
(function () {
  // Texts go in through textContent, so markup in a reply is not interpreted. The reasons are
  // emptied on each call, which removes those of an earlier attempt.
  function show(form, reply) {
    var output = form.querySelector("output");
    output.textContent = reply.message || "";
    output.className = reply.ok ? "ok" : "erro";
    var list = form.querySelector("ul.razoes");
    if (list) {
      list.textContent = "";
      (reply.reasons || []).forEach(function (r) {
        var li = document.createElement("li");
        li.textContent = r;
        list.appendChild(li);
      });
    }
  }

  function send(form) {
    var input = form.querySelector("input[type=file]");
    var file = input.files[0];
    if (!file) return;
    // A missing limit becomes 0 and skips the check; a file of exactly the limit passes.
    var limit = Number(form.dataset.limite || 0);
    if (limit && file.size > limit) {
      show(form, { ok: false, message: "O arquivo passa do limite de " + form.dataset.limiteTexto + "; nada foi enviado." });
      form.dataset.result = "erro";
      return;
    }
    // The attribute is read instead of form.action, which would return a resolved address with the
    // braces of "{id}" escaped.
    var address = form.getAttribute("action");
    var fields = (form.dataset.fields || "").split(" ").filter(Boolean);
    var query = [];
    // With fields "id name", id 7 and name "A b", "/x/{id}" becomes "/x/7?name=A%20b".
    fields.forEach(function (name) {
      var field = form.elements[name];
      if (!field) return;
      if (name === "id") address = address.replace("{id}", encodeURIComponent(field.value));
      else query.push(encodeURIComponent(name) + "=" + encodeURIComponent(field.value));
    });
    if (query.length) address += (address.indexOf("?") < 0 ? "?" : "&") + query.join("&");
    var token = form.querySelector("input[name=__token]").value;
    var bar = form.querySelector("progress");
    var button = form.querySelector("button");
    bar.hidden = false;
    bar.value = 0;
    button.disabled = true;
    show(form, { ok: true, message: "Enviando…" });
    var xhr = new XMLHttpRequest();
    xhr.open("POST", address);
    // The body is the bare file, so the token travels as a header.
    xhr.setRequestHeader("X-Console-Token", token);
    xhr.setRequestHeader("Content-Type", "application/octet-stream");
    xhr.upload.addEventListener("progress", function (e) {
      if (e.lengthComputable) {
        bar.value = Math.round(e.loaded * 100 / e.total);
        bar.textContent = bar.value + " %";
        bar.setAttribute("aria-valuetext", bar.value + " %");
      }
    });
    // Fires when the bytes are sent, before the server has answered; the final result comes with
    // the request's own load event.
    xhr.upload.addEventListener("load", function () {
      bar.value = 100;
      bar.setAttribute("aria-valuetext", "100 %");
      show(form, { ok: true, message: "Arquivo enviado; verificando…" });
    });
    xhr.addEventListener("load", function () {
      button.disabled = false;
      var reply;
      // A reply that is not JSON, such as an error page, is shown as a failure with its status.
      try { reply = JSON.parse(xhr.responseText); } catch (e) { reply = { ok: false, message: "Resposta inesperada do servidor (" + xhr.status + ")." }; }
      show(form, reply);
      form.dataset.result = reply.ok ? "ok" : "erro";
      // The item's new stamp: the next file sent from this form changes what was just published.
      if (reply.ok && reply.marca && !form.dataset.fields) {
        // Setting "marca" replaces the old value: "/v?marca=1" with reply "2" becomes
        // "/v?marca=2".
        var action = new URL(form.getAttribute("action"), location.href);
        action.searchParams.set("marca", reply.marca);
        form.setAttribute("action", action.pathname + action.search);
      }
    });
    // A network failure brings no load event, so the button is enabled again here too.
    xhr.addEventListener("error", function () {
      button.disabled = false;
      show(form, { ok: false, message: "O envio falhou; nada foi publicado." });
      form.dataset.result = "erro";
    });
    xhr.send(file);
  }

  document.querySelectorAll("form[data-upload]").forEach(function (form) {
    form.addEventListener("submit", function (e) {
      e.preventDefault();
      send(form);
    });
  });
})();
