// The views chart: the numbers of the block under the pointer in a box beside it; the legend's colours.
"use strict";
(function () {
  document.querySelectorAll(".legenda .cor[data-cor]").forEach(function (s) { s.style.background = s.dataset.cor; });
  var chart = document.getElementById("grafico");
  var tip = document.getElementById("dica");
  if (!chart || !tip) return;
  chart.addEventListener("mousemove", function (e) {
    var block = e.target.closest("rect[data-rotulo]");
    if (!block) { tip.hidden = true; return; }
    tip.textContent = block.dataset.rotulo;
    tip.hidden = false;
    var box = chart.parentElement.getBoundingClientRect();
    tip.style.left = (e.clientX - box.left + 12) + "px";
    tip.style.top = (e.clientY - box.top + 12) + "px";
  });
  chart.addEventListener("mouseleave", function () { tip.hidden = true; });
})();
