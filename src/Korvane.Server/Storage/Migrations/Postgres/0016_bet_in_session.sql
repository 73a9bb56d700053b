-- A bet checks its session itself, in its own call: where the web service read the session in a round trip of its
-- own before the bet's, it now hands the hash of the request's session credential, the idle limit and how often the
-- last use is written (SessionStore's rules), and the bet refuses with 'GoneLogin', booking nothing, when the hash
-- names no login of a live account, the session has been idle for the limit, or the slip is not the session's
-- player's. The last use is written as the session store writes it (at most once per interval), also for a bet
-- refused after the check. A null hash is the books' own call, outside any session (the draw's tests, the
-- benchmark's straight calls). Otherwise as in migration 0012. SQLite checks the same in Storage/SqliteBets.cs.
DROP FUNCTION place_bet(BIGINT, BIGINT, TEXT, TEXT, BIGINT, BIGINT, BIGINT[], BIGINT[], TEXT[], TEXT[], BYTEA, TEXT);
CREATE FUNCTION place_bet(
    p_ur_id BIGINT, p_slot_id BIGINT, p_gm_id TEXT, p_barcode TEXT, p_now_ms BIGINT, p_max_per_number BIGINT,
    p_numbers BIGINT[], p_points BIGINT[], p_dates TEXT[], p_times TEXT[], p_digest BYTEA, p_submission TEXT,
    p_session_hash TEXT, p_idle_ms BIGINT, p_use_resolution_ms BIGINT) RETURNS TEXT
LANGUAGE plpgsql
SET plan_cache_mode = force_generic_plan
AS $$
DECLARE
    v_balance BIGINT;
    v_blocked BIGINT;
    v_total BIGINT;
    v_slip_id BIGINT;
    v_booked_state TEXT;
    v_session_ur_id BIGINT;
    v_used_ms BIGINT;
BEGIN
    IF p_session_hash IS NOT NULL THEN
        SELECT l.ur_id, l.used_ms INTO v_session_ur_id, v_used_ms FROM logins l JOIN users u ON u.ur_id = l.ur_id
            WHERE l.session_hash = p_session_hash AND u.is_deleted = 0;
        IF NOT FOUND OR p_now_ms - v_used_ms >= p_idle_ms THEN
            RETURN 'GoneLogin';
        END IF;
        IF p_now_ms - v_used_ms >= p_use_resolution_ms THEN
            UPDATE logins SET used_ms = p_now_ms WHERE session_hash = p_session_hash AND used_ms < p_now_ms;
        END IF;
        IF v_session_ur_id <> p_ur_id THEN
            RETURN 'GoneLogin';
        END IF;
    END IF;

    PERFORM pg_advisory_xact_lock_shared(1265594998, (p_slot_id & 2147483647)::INTEGER);

    SELECT point, is_blocked INTO v_balance, v_blocked FROM users WHERE ur_id = p_ur_id AND is_deleted = 0 FOR NO KEY UPDATE;
    IF NOT FOUND THEN
        RETURN 'NotFound';
    END IF;

    -- Each lookup on its own, so each keeps to its index.
    IF p_submission IS NOT NULL THEN
        SELECT d.state INTO v_booked_state FROM slips s JOIN draws d ON d.slot_id = s.slot_id
            WHERE s.ur_id = p_ur_id AND s.slot_id = p_slot_id AND s.submission_id = p_submission;
    ELSIF p_digest IS NOT NULL THEN
        SELECT d.state INTO v_booked_state FROM slips s JOIN draws d ON d.slot_id = s.slot_id
            WHERE s.ur_id = p_ur_id AND s.slot_id = p_slot_id AND s.play_digest = p_digest;
    END IF;
    IF v_booked_state IS NOT NULL THEN
        RETURN CASE WHEN v_booked_state = 'void' THEN 'Closed' ELSE 'Success' END;
    END IF;

    IF v_blocked <> 0 THEN
        RETURN 'Blocked';
    END IF;

    PERFORM 1 FROM draws WHERE slot_id = p_slot_id AND gm_id = p_gm_id AND state = 'open' AND p_now_ms < closes_ms;
    IF NOT FOUND THEN
        RETURN 'Closed';
    END IF;

    IF EXISTS (
        SELECT 1 FROM unnest(p_numbers, p_points) AS line (pred_game, point)
        GROUP BY line.pred_game
        HAVING SUM(line.point) + COALESCE((SELECT s.point FROM stakes s WHERE s.slot_id = p_slot_id AND s.ur_id = p_ur_id AND s.pred_game = line.pred_game), 0)
            > p_max_per_number) THEN
        RETURN 'Limit';
    END IF;

    SELECT SUM(point) INTO v_total FROM unnest(p_points) AS line (point);
    IF v_total > v_balance THEN
        RETURN 'Insufficient';
    END IF;

    INSERT INTO slips (ur_id, slot_id, barcode, total, at_ms, play_digest, submission_id)
        VALUES (p_ur_id, p_slot_id, p_barcode, v_total, p_now_ms, CASE WHEN p_submission IS NULL THEN p_digest END, p_submission)
        RETURNING slip_id INTO v_slip_id;
    INSERT INTO bets (slip_id, slot_id, ur_id, pred_game, point, placed_date, placed_time)
        SELECT v_slip_id, p_slot_id, p_ur_id, line.pred_game, line.point, line.placed_date, line.placed_time
        FROM unnest(p_numbers, p_points, p_dates, p_times) WITH ORDINALITY AS line (pred_game, point, placed_date, placed_time, n)
        ORDER BY line.n;
    INSERT INTO stakes (slot_id, ur_id, pred_game, point)
        SELECT p_slot_id, p_ur_id, line.pred_game, SUM(line.point) FROM unnest(p_numbers, p_points) AS line (pred_game, point) GROUP BY line.pred_game
        ON CONFLICT (slot_id, ur_id, pred_game) DO UPDATE SET point = stakes.point + excluded.point;
    INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES (p_ur_id, -v_total, 'bet', v_slip_id, p_now_ms);
    UPDATE users SET point = point - v_total WHERE ur_id = p_ur_id;
    RETURN 'Success';
END
$$;
