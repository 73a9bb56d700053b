-- A submission can name itself: the id the client gives each press of Bet, kept while it waits and sent again only
-- with the same submission. The books take one slip per player, draw and id, so two presses with the same stakes
-- are two bets and a resent one is known. A slip with an id keeps no digest of its text: equal text is no repeat.
ALTER TABLE slips ADD COLUMN submission_id TEXT;
CREATE UNIQUE INDEX slips_once_by_id ON slips (ur_id, slot_id, submission_id);

DROP FUNCTION place_bet(BIGINT, BIGINT, TEXT, TEXT, BIGINT, BIGINT, BIGINT[], BIGINT[], TEXT[], TEXT[], BYTEA);

-- As before (migration 0004), and a repeat is found by the submission's id when it has one, by its digest when it
-- has none; a repeat for a draw that was voided since is answered 'Closed' (its stakes went back), else as its
-- first was, 'Success', with nothing booked again. SQLite takes slips by the same checks in the same order, in C#
-- (Storage/SqliteBets.cs, Place): change the two together; BettingEndpointTests runs one table of cases on both.
CREATE FUNCTION place_bet(
    p_ur_id BIGINT, p_slot_id BIGINT, p_gm_id TEXT, p_barcode TEXT, p_now_ms BIGINT, p_max_per_number BIGINT,
    p_numbers BIGINT[], p_points BIGINT[], p_dates TEXT[], p_times TEXT[], p_digest BYTEA, p_submission TEXT) RETURNS TEXT
LANGUAGE plpgsql AS $$
DECLARE
    v_balance BIGINT;
    v_blocked BIGINT;
    v_total BIGINT;
    v_slip_id BIGINT;
    v_booked_state TEXT;
BEGIN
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

    PERFORM 1 FROM draws WHERE slot_id = p_slot_id AND gm_id = p_gm_id AND state = 'open' AND p_now_ms < closes_ms FOR SHARE;
    IF NOT FOUND THEN
        RETURN 'Closed';
    END IF;

    IF EXISTS (
        SELECT 1 FROM unnest(p_numbers, p_points) AS line (pred_game, point)
        GROUP BY line.pred_game
        HAVING SUM(line.point) + (SELECT COALESCE(SUM(b.point), 0) FROM bets b WHERE b.slot_id = p_slot_id AND b.ur_id = p_ur_id AND b.pred_game = line.pred_game)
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
    UPDATE users SET point = point - v_total WHERE ur_id = p_ur_id;
    INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES (p_ur_id, -v_total, 'bet', v_slip_id, p_now_ms);
    RETURN 'Success';
END
$$;
