"use strict";
// The operator's page: asks /operator/state every second and shows it; a 401 shows the sign-in form instead.
(function () {
  const byId = (id) => document.getElementById(id);
  const time = (ms) => new Date(ms).toISOString().substring(11, 19);
  let state = null;

  function cell(row, text, className) {
    const td = row.insertCell();
    td.textContent = text;
    if (className) td.className = className;
  }

  function showOpenDraw() {
    const draw = state && state.open_draw;
    if (!draw) { byId("open-draw").textContent = "none"; return; }
    const now = state.now + (Date.now() - state.fetched);
    const ends = Math.max(0, Math.ceil((draw.ends_at - now) / 1000));
    const closes = Math.max(0, Math.ceil((draw.closes_at - now) / 1000));
    byId("open-draw").textContent = "Draw " + draw.slot_id + " (" + draw.draw_time + "): drawn in " + ends + " s, " +
      (closes > 0 ? "bets close in " + closes + " s" : "bets closed") + "; commit " + draw.commit + ", prev " + (draw.prev || "-");
  }

  function show() {
    byId("operator").textContent = state.operator;
    byId("players").textContent = String(state.instance.players);
    byId("runs-draws").textContent = state.instance.runs_draws ? "yes" : "no";
    const draws = byId("last-draws");
    draws.replaceChildren();
    for (const d of state.last_draws) {
      const row = draws.insertRow();
      row.className = "draw";
      cell(row, d.slote_id); cell(row, d.draw_date + " " + d.draw_time); cell(row, d.result_no + " " + d.result_color);
      cell(row, d.ex || "-"); cell(row, d.nonce, "hash"); cell(row, d.commit, "hash"); cell(row, d.prev || "-", "hash");
    }
    const minutes = byId("per-minute");
    minutes.replaceChildren();
    for (const m of state.per_minute.slice().reverse()) {
      const row = minutes.insertRow();
      const refused = Object.keys(m.Counts).filter((k) => k.startsWith("refused_"))
        .map((k) => k.substring(8) + " " + m.Counts[k]).join(", ");
      cell(row, time(m.Minute)); cell(row, String(m.Counts.bets || 0)); cell(row, refused || "0");
      cell(row, String(m.Counts.sign_in_failures || 0)); cell(row, String(m.Counts.sign_ins_throttled || 0));
    }
    const throttled = byId("throttled");
    throttled.replaceChildren();
    for (const t of state.throttled) {
      const row = throttled.insertRow();
      row.className = "throttled";
      cell(row, t.address); cell(row, t.sign_in); cell(row, String(t.failures)); cell(row, t.wait_seconds + " s");
      cell(row, time(t.last_failure)); cell(row, time(t.held_until));
    }
    byId("throttled-none").hidden = state.throttled.length > 0;
    const warnings = byId("warnings");
    warnings.replaceChildren();
    for (const w of state.warnings.slice().reverse()) {
      const item = document.createElement("li");
      item.textContent = time(Date.parse(w.At)) + " " + w.Level + " " + w.Category + ": " + w.Message;
      warnings.appendChild(item);
    }
    showOpenDraw();
  }

  async function refresh() {
    try {
      const reply = await fetch("/operator/state", { credentials: "same-origin", cache: "no-store" });
      if (reply.status === 401) {
        byId("dashboard").hidden = true;
        byId("sign-in").hidden = false;
        byId("sign-in-failed").hidden = !location.search.includes("failed");
        return;
      }
      if (!reply.ok) return;
      state = await reply.json();
      state.fetched = Date.now();
      byId("sign-in").hidden = true;
      byId("dashboard").hidden = false;
      show();
    } finally {
      setTimeout(refresh, 1000);
    }
  }

  setInterval(showOpenDraw, 250);
  refresh();
})();
